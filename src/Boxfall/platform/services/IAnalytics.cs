namespace Boxfall.Platform;

public interface IAnalytics
{
    void LogEvent(string name, string parameterName, object parameterValue);
}
