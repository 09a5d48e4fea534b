namespace Critterfold;

/// <summary>What the analytics manager needs of an analytics service: custom and predefined events, and its switches.</summary>
public interface IAnalyticsService
{
    bool enabled { get; set; }
    bool deviceStatsEnabled { get; set; }
    bool initializeOnStartup { get; set; }
    bool limitUserTracking { get; set; }
    bool performanceReportingEnabled { get; set; }
    void ResumeInitialization();

    void CustomEvent(string name, IReadOnlyDictionary<string, object?> parameters);

    /// <summary>One of the service's own named events (game start, game over, item acquired...).</summary>
    void StandardEvent(string name, IReadOnlyDictionary<string, object?> parameters);

    /// <summary>The service's state, for the start-up log line.</summary>
    string Describe();
}
