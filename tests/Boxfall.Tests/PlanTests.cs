using System.Numerics;
using Boxfall.Desktop;
using Boxfall.Desktop.Painting;
using Boxfall.Platform;
using Raylib_cs;
using Xunit;
using Names = Boxfall.Scene.Art;

namespace Boxfall.Tests;

/// <summary>The art at the canvas's own scale, painted once for the plan tests.</summary>
public sealed class PlanArt
{
    public readonly CpuTextures Textures = new();
    public readonly Assets Assets;
    public readonly View View = new(W, H);
    public const int W = 1080, H = 1920;

    public PlanArt()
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
public sealed unsafe class PlanTests : IClassFixture<PlanArt>
{
    readonly PlanArt _art;
    public PlanTests(PlanArt art) { _art = art; }

    sealed class Scene : IDisposable
    {
        public readonly Engine Engine = new();
        public readonly Renderer Renderer;
        readonly View _view;
        readonly CpuTarget _target;
        public readonly uint[] Px;
        readonly System.Runtime.InteropServices.GCHandle _pin;

        public Scene(PlanArt art)
        {
            _view = art.View;
            _target = new CpuTarget(art.Textures);
            Px = new uint[PlanArt.W * PlanArt.H];
            _pin = System.Runtime.InteropServices.GCHandle.Alloc(Px, System.Runtime.InteropServices.GCHandleType.Pinned);
            _target.SetFrame((uint*)_pin.AddrOfPinnedObject(), PlanArt.W, PlanArt.H, PlanArt.W);
            Renderer = new Renderer(art.Assets, _target, CpuFrame.NewDamage());
        }

        /// <summary>Plans a frame as the CPU window does; returns whether anything is repainted.</summary>
        public bool Plan(bool full = false)
        {
            Engine.FlushAwake();
            Renderer.Plan(Engine, full, _view);
            Engine.ClearDirty();
            return Renderer.Damage.Count > 0;
        }

        /// <summary>The planned frame drawn whole; returns its pixels.</summary>
        public uint[] DrawWhole()
        {
            Renderer.Grid(_view);
            _target.Camera(_view);
            CpuFrame.DrawWhole(Renderer, _target, _view, new Color(0, 0, 0, 255));
            return (uint[])Px.Clone();
        }

        /// <summary>The planned damage in window pixels.</summary>
        public (int X, int Y, int W, int H)[] Shown()
        {
            var shown = new (int, int, int, int)[CpuFrame.DamageRects];
            int n = _view.DamageToWindow(Renderer.Damage, shown, new int[CpuFrame.DamageRects]);
            return shown[..n];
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
        // A canvas pixel a window pixel: edges at 100 and 140 sit on whole pixels.
        node.Position = new Vector3(120, 200, 0);
        s.Plan(full: true);
        // A piece settling by a fraction of a window pixel, a fade too slow to move a byte.
        node.Position = new Vector3(120, 200.3f, 0);
        Assert.False(s.Plan(), "moved within its pixels");
        pic.Color = new Rgba(1, 1, 1, 0.999f);
        Assert.False(s.Plan(), "faded within a byte");
        pic.Size = new Vector2(40.2f, 40.2f);
        Assert.False(s.Plan(), "grown within its pixels");
        // Past the half pixel its top edge rounds to the next row.
        node.Position = new Vector3(120, 200.6f, 0);
        Assert.True(s.Plan(), "moved to the next pixel row");
        pic.Color = new Rgba(1, 1, 1, 0.9f);
        Assert.True(s.Plan(), "faded by a byte or more");
        pic.Size = new Vector2(-40.2f, 40.2f);
        Assert.True(s.Plan(), "mirrored");
    }

    public static TheoryData<string> Painters() => new(Paint.Keys);

    static readonly Dictionary<string, Action<Node>> Paint = new()
    {
        ["score label"] = n => { var l = n.Add<TextLabel>(); l.Text = "+120"; l.FontSize = 44; },
        ["label, tall and deep glyphs"] = n => { var l = n.Add<TextLabel>(); l.Text = "Wg|jQ@"; l.FontSize = 60; l.Shadow = new Rgba(0, 0, 0, 1); },
        ["label, two lines, left"] = n => { var l = n.Add<TextLabel>(); l.Text = "COMBO\nx5"; l.FontSize = 50; l.Align = TextAlign.Left; },
        ["label, right, narrowed"] = n => { var l = n.Add<TextLabel>(); l.Text = "Survival"; l.FontSize = 50; l.Align = TextAlign.Right; l.MaxWidth = 90; },
        ["label, turned"] = n => { var l = n.Add<TextLabel>(); l.Text = "+35"; l.FontSize = 50; n.Rotation = 25; },
        ["burst, new"] = n => Burst(n, 0),
        ["burst, flash fading"] = n => Burst(n, 0.15f),
        ["burst, chips flying"] = n => Burst(n, 0.4f),
        ["round rect, outlined, turned"] = n => { var p = n.Add<Picture>(); p.Shape = Platform.Shape.RoundRect; p.Size = new Vector2(90, 50); p.Outline = Rgba.White; p.OutlineWidth = 3; n.Rotation = 30; },
        ["circle"] = n => { var p = n.Add<Picture>(); p.Shape = Platform.Shape.Circle; p.Size = new Vector2(41, 41); },
    };

    static void Burst(Node n, float age)
    {
        var b = n.Add<ParticleBurst>();
        b.Speed = 220; b.ParticleSize = 16; b.Count = 16;
        n.Engine.FlushAwake();
        b.Age = age;
    }

    [Theory]
    [MemberData(nameof(Painters))]
    public void Every_pixel_a_new_node_paints_lies_in_the_rectangles_its_plan_repaints(string what)
    {
        using var s = new Scene(_art);
        s.Plan(full: true);
        var before = s.DrawWhole();
        // Off the window's pixel grid, as a moving node is.
        var node = s.Engine.CreateUINode("Painted");
        node.Position = new Vector3(541.3f, 937.7f, 0);
        Paint[what](node);
        Assert.True(s.Plan());
        var shown = s.Shown();
        var after = s.DrawWhole();
        int painted = 0;
        for (int y = 0; y < PlanArt.H; y++)
            for (int x = 0; x < PlanArt.W; x++)
            {
                if (before[y * PlanArt.W + x] == after[y * PlanArt.W + x]) continue;
                painted++;
                Assert.True(shown.Any(r => x >= r.X && x < r.X + r.W && y >= r.Y && y < r.Y + r.H), $"{what}: pixel ({x}, {y}) painted outside {string.Join(" ", shown)}");
            }
        Assert.True(painted > 20, $"{what} painted {painted} pixels");
    }
}
