using System.Numerics;
using Boxfall.Desktop;
using Boxfall.Desktop.Painting;
using Boxfall.Platform;
using Raylib_cs;
using Xunit;
using Names = Boxfall.Scene.Art;

namespace Boxfall.Tests;

/// <summary>The art at the smallest scale, painted once for the plan tests.</summary>
public sealed class SmallArt
{
    public readonly CpuTextures Textures = new();
    public readonly Assets Assets;
    public readonly View View = new(270, 480);

    public SmallArt()
    {
        Assets = new Assets(Assets.ScaleFor(View.Scale, exact: true), Textures);
        Assets.Prepare();
        Assets.Upload();
    }
}

/// <summary>
/// What the renderer's plan repaints: a frame is planned only when the scene is marked, so every
/// drawn field must mark it, and a change that moves no drawn pixel repaints nothing.
/// </summary>
public sealed unsafe class PlanTests : IClassFixture<SmallArt>
{
    readonly SmallArt _art;
    public PlanTests(SmallArt art) { _art = art; }

    sealed class Scene : IDisposable
    {
        public readonly Engine Engine = new();
        public readonly Renderer Renderer;
        readonly View _view;
        readonly uint[] _px;
        readonly System.Runtime.InteropServices.GCHandle _pin;

        public Scene(SmallArt art)
        {
            _view = art.View;
            var target = new CpuTarget(art.Textures);
            _px = new uint[270 * 480];
            _pin = System.Runtime.InteropServices.GCHandle.Alloc(_px, System.Runtime.InteropServices.GCHandleType.Pinned);
            target.SetFrame((uint*)_pin.AddrOfPinnedObject(), 270, 480, 270);
            Renderer = new Renderer(art.Assets, target, CpuFrame.NewDamage());
        }

        /// <summary>Plans a frame as the CPU window does; returns whether anything is repainted.</summary>
        public bool Plan(bool full = false)
        {
            Engine.FlushAwake();
            Renderer.Plan(Engine, full, _view);
            Engine.ClearDirty();
            return Renderer.Damage.Count > 0;
        }

        public void Dispose() { Renderer.Dispose(); _pin.Free(); }
    }

    static readonly Dictionary<string, (Action<Node> Make, Action<Node> Change)> Fields = new()
    {
        ["picture colour"] = (Shape, n => n.Get<Picture>()!.Color = new Rgba(1, 0, 0)),
        ["picture base colour"] = (Shape, n => n.Get<Picture>()!.BaseColor = new Rgba(0, 1, 0)),
        ["picture sprite"] = (Sprite, n => n.Get<Picture>()!.Sprite = Names.Light),
        ["picture size"] = (Shape, n => n.Get<Picture>()!.Size = new Vector2(60, 40)),
        ["picture shape"] = (Shape, n => n.Get<Picture>()!.Shape = Platform.Shape.Circle),
        ["picture roundness"] = (Shape, n => n.Get<Picture>()!.Roundness = 0.1f),
        ["picture outline"] = (Shape, n => n.Get<Picture>()!.Outline = new Rgba(0, 0, 1)),
        ["picture outline width"] = (Shape, n => n.Get<Picture>()!.OutlineWidth = 2),
        ["label text"] = (Label, n => n.Get<TextLabel>()!.Text = "Boxes"),
        ["label number"] = (Label, n => n.Get<TextLabel>()!.Number = 12),
        ["label colour"] = (Label, n => n.Get<TextLabel>()!.Color = new Rgba(1, 0, 0)),
        ["label size"] = (Label, n => n.Get<TextLabel>()!.FontSize = 30),
        ["label shadow"] = (Label, n => n.Get<TextLabel>()!.Shadow = new Rgba(1, 0, 0, 0.8f)),
        ["label alignment"] = (Label, n => n.Get<TextLabel>()!.Align = TextAlign.Left),
        ["label weight"] = (Label, n => n.Get<TextLabel>()!.Bold = false),
        ["label widest line"] = (Label, n => n.Get<TextLabel>()!.MaxWidth = 20),
        ["burst colour"] = (Burst, n => n.Get<ParticleBurst>()!.StartColor = new Rgba(1, 0, 0)),
        ["burst count"] = (Burst, n => n.Get<ParticleBurst>()!.Count = 5),
        ["burst lifetime"] = (Burst, n => n.Get<ParticleBurst>()!.Lifetime = 2),
        ["burst speed"] = (Burst, n => n.Get<ParticleBurst>()!.Speed = 4),
        ["burst chip size"] = (Burst, n => n.Get<ParticleBurst>()!.ParticleSize = 0.3f),
        ["chest size"] = (Chest, n => n.Get<SpriteAnim>()!.Size = new Vector2(200, 200)),
        ["node position"] = (Shape, n => n.Position = new Vector3(150, 240, 0)),
    };

    public static TheoryData<string> FieldNames() => new(Fields.Keys);

    static void Shape(Node n) { var p = n.Add<Picture>(); p.Shape = Platform.Shape.RoundRect; p.Size = new Vector2(80, 50); }
    static void Sprite(Node n) { var p = n.Add<Picture>(); p.Sprite = Names.Particle; p.Size = new Vector2(50, 50); }
    static void Label(Node n) { var l = n.Add<TextLabel>(); l.Text = "Box"; l.FontSize = 40; }
    static void Burst(Node n) => n.Add<ParticleBurst>();
    static void Chest(Node n) => n.Add<SpriteAnim>();

    [Theory]
    [MemberData(nameof(FieldNames))]
    public void A_drawn_field_that_changes_marks_the_scene_and_repaints_its_node(string field)
    {
        using var s = new Scene(_art);
        var node = s.Engine.CreateUINode("Drawn");
        node.Position = new Vector3(100, 200, 0);
        var (make, change) = Fields[field];
        make(node);
        s.Plan(full: true);
        Assert.False(s.Plan(), "a frame with nothing changed repaints nothing");
        change(node);
        Assert.True(s.Engine.Dirty, $"{field} changed without marking the scene");
        Assert.True(s.Plan(), $"{field} changed, and nothing was repainted");
    }

    [Fact]
    public void A_picture_that_keeps_its_window_pixels_repaints_nothing_and_one_that_leaves_them_does()
    {
        using var s = new Scene(_art);
        var node = s.Engine.CreateUINode("Piece");
        var pic = node.Add<Picture>();
        pic.Sprite = Names.Particle;
        pic.Size = new Vector2(40, 40);
        // Four canvas pixels a window pixel at 270 x 480: edges at 100 and 140 sit on whole pixels.
        node.Position = new Vector3(120, 200, 0);
        s.Plan(full: true);
        // A piece settling by a fraction of a window pixel, a fade too slow to move a byte.
        node.Position = new Vector3(120, 200.9f, 0);
        Assert.False(s.Plan(), "moved within its pixels");
        pic.Color = new Rgba(1, 1, 1, 0.999f);
        Assert.False(s.Plan(), "faded within a byte");
        pic.Size = new Vector2(40.5f, 40.5f);
        Assert.False(s.Plan(), "grown within its pixels");
        // Past the half pixel its top edge rounds to the next row.
        node.Position = new Vector3(120, 202.5f, 0);
        Assert.True(s.Plan(), "moved to the next pixel row");
        pic.Color = new Rgba(1, 1, 1, 0.9f);
        Assert.True(s.Plan(), "faded by a byte or more");
        pic.Size = new Vector2(-40.5f, 40.5f);
        Assert.True(s.Plan(), "mirrored");
    }
}
