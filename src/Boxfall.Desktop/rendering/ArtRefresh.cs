using Boxfall.Desktop.Painting;

namespace Boxfall.Desktop;

/// <summary>
/// Keeps the art fit for the window: when the window's scale outgrows it, the art is painted again on
/// a worker, then handed to GL a few textures a frame and swapped in whole. Until then the old art is drawn.
/// </summary>
public sealed class ArtRefresh : IDisposable
{
    /// <summary>A resize drag sends many sizes: paint for the one it rests at.</summary>
    const double Settle = 0.3;
    /// <summary>Textures handed to GL per loop: a few ms of work, so no frame is late for it.</summary>
    const int UploadsPerLoop = 8;
    const float MinimisedScale = 0.01f;

    public Assets Current { get; private set; }
    readonly Func<float, Task<Assets>> _paint;
    readonly Boxfall.Platform.IDebugLog? _log;
    Task<Assets>? _painting;
    Assets? _uploading;
    float _viewScale;
    double _resizedAt;
    bool _due;
    /// <summary>The scale being painted, and the one whose painting failed: the old art stays until the window wants another.</summary>
    float _paintingFor, _failed;

    /// <param name="paint">Starts painting the art for a scale, off the GL thread (tests give their own).</param>
    public ArtRefresh(Assets current, Boxfall.Platform.IDebugLog? log = null, Func<float, Task<Assets>>? paint = null)
    {
        ArgumentNullException.ThrowIfNull(current);
        Current = current;
        _log = log;
        _paint = paint ?? (scale => Task.Run(() => PaintOnWorker(scale, current.Cpu)));
    }

    static Assets PaintOnWorker(float scale, CpuTextures? cpu)
    {
        var next = new Assets(scale, cpu);
        try { next.Prepare(background: true); }
        catch { next.DiscardImages(); throw; }
        return next;
    }

    /// <summary>The CPU path's art follows the window's scale exactly (see <see cref="Assets.ScaleFor"/>).</summary>
    bool Exact => Current.Cpu != null;

    /// <summary>New art is due or on its way: the loop must not sleep until input.</summary>
    public bool Busy => _due || _painting != null || _uploading != null;

    /// <summary>Once a loop, on the GL thread. True when new art was swapped in: the frame must be drawn whole.</summary>
    public bool Update(float viewScale, double now, Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (!Step(viewScale, now) || !_uploading!.Upload(UploadsPerLoop)) return false;
        renderer.Take(_uploading);
        Current.Unload();
        Current = _uploading;
        _uploading = null;
        // The old art's pages go back to the system, as after start-up.
        Native.ReleaseStartupMemory();
        return true;
    }

    /// <summary>
    /// Starts and collects the painting; true when new art is painted and waits to go to GL. The
    /// part of <see cref="Update"/> that needs no GL.
    /// </summary>
    internal bool Step(float viewScale, double now)
    {
        // A minimised window has no size (the view's scale is then next to nothing): the art waits
        // for it to come back, and is painted for the last real size.
        bool minimised = viewScale <= MinimisedScale;
        if (!minimised)
        {
            if (viewScale != _viewScale) { _viewScale = viewScale; _resizedAt = now; }
            _due = Assets.Outgrown(Current.Scale, viewScale, Exact) && Assets.ScaleFor(viewScale, Exact) != _failed;
        }
        if (_due && !minimised && now - _resizedAt >= Settle && _painting == null && _uploading == null)
        {
            _paintingFor = Assets.ScaleFor(_viewScale, Exact);
            _painting = _paint(_paintingFor);
        }
        if (_painting is { IsCompleted: true })
        {
            var done = _painting;
            _painting = null;
            if (done.IsCompletedSuccessfully) _uploading = done.Result;
            else
            {
                // The old art still draws, only less sharp at this size: play on with it.
                _failed = _paintingFor;
                _due = false;
                _log?.Log($"the art for this window size could not be made ({done.Exception?.Flatten().InnerExceptions[0].Message}); the game goes on with the art it has");
            }
        }
        return _uploading != null;
    }

    public void Dispose()
    {
        if (_painting != null)
        {
            try { _painting.Wait(); } catch (AggregateException) { /* closing anyway */ }
            if (_painting.IsCompletedSuccessfully) _uploading = _painting.Result;
            _painting = null;
        }
        _uploading?.Discard();
        _uploading = null;
        Current.Unload();
    }
}
