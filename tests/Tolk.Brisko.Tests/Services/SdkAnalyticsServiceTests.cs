/*
 * Sends events through SdkAnalyticsService to a real AnalyticsClient and reads back the file it
 * writes in a temporary folder. The file holds one JSON object per line, with the name under
 * "event" and the parameters under "params".
 */
using System.Text.Json;
using Tolk.Brisko.Services;
using Tolk.Sdk.Analytics;
using Xunit;

namespace Tolk.Brisko.Tests.Services;

public sealed class SdkAnalyticsServiceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brisko-analytics-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void EachReportIsWrittenAtOnceWithItsParametersInOrder()
    {
        var service = new SdkAnalyticsService(new AnalyticsClient(_dir));
        service.ReportEvent("level_start", new MessageBuilder().AddLevelNumber(3).AddLevelName("003").AddClassicGameMode().Build());
        // Read without closing or flushing the client, so the line must already be on disk when
        // ReportEvent returns.
        var lines = File.ReadAllLines(Path.Combine(_dir, AnalyticsClient.FileName));
        using var line = JsonDocument.Parse(Assert.Single(lines));
        Assert.Equal("level_start", line.RootElement.GetProperty("event").GetString());
        // EnumerateObject follows document order, so this comparison also fails if parameters are
        // reordered.
        var parameters = line.RootElement.GetProperty("params").EnumerateObject().Select(p => $"{p.Name}={p.Value}").ToArray();
        Assert.Equal(new[] { "level_number=3", "level_name=003", "game_mode=classic" }, parameters);

        service.ReportEvent("level_finish", new MessageBuilder().AddResultWin().Build());
        Assert.Equal(2, File.ReadAllLines(Path.Combine(_dir, AnalyticsClient.FileName)).Length);
    }
}
