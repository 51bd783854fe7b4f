using System.Collections;
using System.Numerics;
using Boxfall.Platform;
using Observer;

namespace Boxfall;

/// <summary>A piece on the board: knows its cell, slides, wobbles, and turns taps into events.</summary>
public sealed class MoveBox : GameBehaviour, IPointerDownHandler
{
    public Location cell = null!;
    public Location nextCell = null!;
    public Node gift = null!;
    public bool canMove;
    /// <summary>The picture whose alpha the end-of-board blink fades.</summary>
    public Picture sprite = null!;
    Action? _move;
    /// <summary>Counts spawns: a slide the controller runs must let go of a piece broken and spawned again meanwhile.</summary>
    int _spawns;

    static readonly WaitSeconds WobbleStep = Wait.Seconds(0.01f);
    static readonly float[] WobbleIncrements = { -1f, 0.5f, -0.25f, 0.125f };
    static readonly float[] SettleDivisors = { 28f, 28f, 47f, 47f, 74f, 74f };

    public override void OnEnable() => _spawns++;

    public override void Start()
    {
        var game = Root.Game;
        _move = Move;
        if (game != null) game.MoveBox += _move;
        canMove = true;
    }

    public void ShowGift(bool on) { if (gift != null) gift.SetActive(on); }

    public void SetStoneValue(int value)
    {
        var stone = Node.Get<ControlStoneBox>();
        if (stone != null) stone.SetValue(value);
    }

    public void SetAlpha(float a)
    {
        if (sprite != null) sprite.Color = sprite.Color.WithAlpha(a);
    }

    public void Move()
    {
        if (Node.ActiveInHierarchy) StartSequence(WaitForMove(), Root.Game?.board);
    }

    public void OnPointerDown()
    {
        var game = Root.Game;
        if (game == null) return;
        if (Engine.PointerOverUI) return;
        var items = Root.Items;
        if (items != null && items.isUseItem)
        {
            items.TapWhileArmed(this);
            return;
        }
        if (!game.Flow.Takes(GameInput.Tap)) return;
        if (!game.InGrid(cell) || game.BoxMatrix[cell.x, cell.y] == BoxColor.Stone) return;
        if (game.SelectGroup(cell)) this.PostEvent(EventID.OnBreak);
        else StartSequence(RotateBox(), game.board);
    }

    /// <summary>The wobble of a lone box; taps wait until it ends.</summary>
    public IEnumerator RotateBox()
    {
        var game = Root.Game;
        game.Flow.StartWobble();
        try
        {
            float r = 7;
            for (int run = 0; run < 4; run++)
            {
                float inc = WobbleIncrements[run];
                for (int step = 0; step < 10; step++)
                {
                    Node.Rotation = r;
                    r += inc;
                    yield return WobbleStep;
                }
            }
        }
        finally
        {
            // However it ends (Home, Replay, a booster redrawing the board), taps open again.
            Node.Rotation = 0;
            game.Flow.EndWobble();
        }
    }

    /// <summary>A box picked for a Switch stands out until it is swapped or let go.</summary>
    public void SetPicked(bool on)
    {
        var game = Root.Game;
        if (game == null) return;
        Node.LocalScale = on ? game.PieceScale * 1.18f : game.PieceScale;
    }

    /// <summary>Slides from cell to nextCell: ten frames of travel, then a small settle.</summary>
    public IEnumerator WaitForMove()
    {
        if (!canMove) { yield return null; yield break; }
        var game = Root.Game;
        if (game.gameMode == GameMode.Casual)
        {
            var casual = Root.Casual;
            if (casual != null && cell == casual.giftBox)
            {
                casual.giftBox = nextCell;
                casual.SetGiftBox();
            }
        }
        float pitch = game.Pitch;
        var m = new Vector3((nextCell.y - cell.y) * pitch, (nextCell.x - cell.x) * pitch, 0);
        cell = nextCell;
        int spawn = _spawns;
        var step = m / 10f;
        for (int i = 0; i < 10; i++)
        {
            Node.LocalPosition += step;
            yield return null;
            if (spawn != _spawns) yield break;
        }
        for (int run = 0; run < 6; run++)
        {
            var d = m / 11f / SettleDivisors[run];
            if (run % 2 == 0) d = -d;
            for (int i = 0; i < 4; i++)
            {
                Node.LocalPosition += d;
                yield return null;
                if (spawn != _spawns) yield break;
            }
        }
        // Two frames at rest before the slide counts as over.
        yield return null;
        yield return null;
    }
}
