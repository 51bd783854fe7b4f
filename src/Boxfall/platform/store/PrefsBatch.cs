namespace Boxfall.Platform;

/// <summary>The writes of a <c>using</c> block go to the store as one batch (see <see cref="IPrefs.BeginBatch"/>).</summary>
public readonly struct PrefsBatch : IDisposable
{
    readonly IPrefs _prefs;

    public PrefsBatch(IPrefs prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        _prefs = prefs;
        prefs.BeginBatch();
    }

    public void Dispose() => _prefs.EndBatch();
}
