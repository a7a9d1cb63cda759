namespace CubeCity.Engine.Platform;

/// <summary>Receives the game's analytics events: a name and, for some, string-keyed parameters in order.</summary>
public interface IAnalyticsReporter
{
    void Report(string name, IReadOnlyList<KeyValuePair<string, object>>? parameters);
}
