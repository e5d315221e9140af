using Tolk.Sdk.Analytics;

namespace Tolk.Brisko.Services;

/// <summary>Reports through the analytics SDK and has it write each event out at once.</summary>
public sealed class SdkAnalyticsService : IAnalyticsService
{
    private readonly AnalyticsClient? _client;

    /// <summary>Reports to the SDK's shared instance, which the start-up activates.</summary>
    public SdkAnalyticsService()
    {
    }

    public SdkAnalyticsService(AnalyticsClient client) => _client = client ?? throw new ArgumentNullException(nameof(client));

    public void ReportEvent(string key, OrderedDictionary<string, object> message)
    {
        var client = _client ?? AnalyticsClient.Shared;
        client.ReportEvent(key, message);
        // Delivery problems stay inside the SDK: the events remain buffered for the next send.
        client.SendNow();
    }
}
