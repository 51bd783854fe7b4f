namespace Boxfall;

/// <summary>
/// A search on a worker thread, polled by the frame loop and never awaited, so the window keeps
/// drawing. Its token source has no timer and is never disposed: disposing it under a worker that
/// may still read its token would race with that worker.
/// </summary>
internal sealed class SearchWorker<T>
{
    Task<T>? _work;
    Action? _cancel;

    /// <summary>A search was started and not forgotten since.</summary>
    public bool Started => _work != null;
    public bool Running => _work != null && !_work.IsCompleted;
    public bool Finished => _work?.IsCompleted == true;

    public void Start(Func<CancellationToken, T> search)
    {
#pragma warning disable CA2000
        var cancel = new CancellationTokenSource();
#pragma warning restore CA2000
        _cancel = cancel.Cancel;
        _work = Task.Run(() => search(cancel.Token));
    }

    /// <summary>The finished search's answer; false when it failed (or is not finished).</summary>
    public bool Take(out T result)
    {
        _cancel = null;
        bool ok = _work?.IsCompletedSuccessfully == true;
        result = ok ? _work!.Result : default!;
        return ok;
    }

    /// <summary>Blocks until the search is done (tests drive the frames themselves).</summary>
    public void Wait()
    {
        try { _work?.Wait(); }
        catch (AggregateException) { }
    }

    /// <summary>Asks the search to stop: it returns its best so far.</summary>
    public void Cancel()
    {
        _cancel?.Invoke();
        _cancel = null;
    }

    /// <summary>Cancels the search and forgets it; nobody waits for it.</summary>
    public void Forget()
    {
        Cancel();
        _work = null;
    }
}
