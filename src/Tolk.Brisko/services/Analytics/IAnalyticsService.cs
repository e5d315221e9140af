namespace Tolk.Brisko.Services;

/// <summary>Where gameplay events go.</summary>
public interface IAnalyticsService
{
    /// <summary>Sends one event named <paramref name="key"/>; the parameters keep their insertion order.</summary>
    void ReportEvent(string key, OrderedDictionary<string, object> message);
}
