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
    Task<Assets>? _painting;
    Assets? _uploading;
    float _viewScale;
    double _resizedAt;
    bool _due;

    public ArtRefresh(Assets current)
    {
        ArgumentNullException.ThrowIfNull(current);
        Current = current;
    }

    /// <summary>New art is due or on its way: the loop must not sleep until input.</summary>
    public bool Busy => _due || _painting != null || _uploading != null;

    /// <summary>Once a loop, on the GL thread. True when new art was swapped in: the frame must be drawn whole.</summary>
    public bool Update(float viewScale, double now, Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        // A minimised window has no size (the view's scale is then next to nothing): the art waits for it to come back.
        if (viewScale > MinimisedScale)
        {
            if (viewScale != _viewScale) { _viewScale = viewScale; _resizedAt = now; }
            _due = Assets.Outgrown(Current.Scale, viewScale);
        }
        if (_due && now - _resizedAt >= Settle && _painting == null && _uploading == null)
        {
            var next = new Assets(Assets.ScaleFor(viewScale));
            _painting = Task.Run(() => { next.Prepare(background: true); return next; });
        }
        if (_painting is { IsCompleted: true })
        {
            // A failure to paint is a bug: let it surface here rather than lose it on the worker.
            _uploading = _painting.GetAwaiter().GetResult();
            _painting = null;
        }
        if (_uploading == null || !_uploading.Upload(UploadsPerLoop)) return false;
        renderer.Take(_uploading);
        Current.Unload();
        Current = _uploading;
        _uploading = null;
        // The old art's pages go back to the system, as after start-up.
        Native.ReleaseStartupMemory();
        return true;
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
