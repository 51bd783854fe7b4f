using Boxfall.Platform;

namespace Boxfall;

public sealed partial class ControlGame
{
    static readonly Rgba UndoOn = new(1, 1, 1, 1);
    static readonly Rgba UndoOff = new(0.28f, 0.28f, 0.28f, 1);

    public void UpdateLastMatrix()
    {
        if (BoxMatrix == null || lastMatrix == null) return;
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
                lastMatrix[x, y] = BoxMatrix[x, y];
    }

    public void UpdateMatrix()
    {
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
                BoxMatrix[x, y] = lastMatrix[x, y];
    }

    public void EnableUndo()
    {
        if (undoItem == null) return;
        undoItem.Interactable = true;
        var pic = undoItem.Node.Get<Picture>();
        if (pic != null) pic.Color = UndoOn;
    }

    public void DisableUndo()
    {
        if (undoItem == null) return;
        undoItem.Interactable = false;
        var pic = undoItem.Node.Get<Picture>();
        if (pic != null) pic.Color = UndoOff;
    }

    /// <summary>Carries out the armed booster.</summary>
    public void OnUseItem()
    {
    }
}
