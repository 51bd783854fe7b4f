namespace Boxfall.Platform;

/// <summary>Analytics go to the debug log on the desktop.</summary>
public sealed class LogAnalytics : IAnalytics
{
    readonly IDebugLog _log;
    public LogAnalytics(IDebugLog log) { _log = log; }
    public void LogEvent(string name, string parameterName, object parameterValue)
        => _log.Log("analytics " + name + " " + parameterName + "=" + parameterValue);
}
