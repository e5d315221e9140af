/*
 * Checks that AnalyticsClient buffers events and appends them to a file as one JSON object per
 * line. It works on a real temporary folder and a clock that the tests set. ReportEvent validates
 * an event and adds it to the buffer, SendNow writes the buffer out and returns whether that
 * worked, and Lines reads the file back. A failed send keeps the events for a retry, while a
 * rejected event never enters the buffer.
 */
using System.Text.Json;
using Tolk.Engine.Tests.Prefs;
using Tolk.Sdk.Analytics;
using Xunit;

namespace Tolk.Sdk.Tests;

public sealed class AnalyticsClientTests : IDisposable
{
    /// <summary>
    /// The 250 ms show how fractions are written: the expected text has "09.25Z", without the
    /// trailing zero.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2031, 4, 5, 12, 30, 9, 250, TimeSpan.Zero);

    private readonly TempFolder _dir = new();
    private readonly FixedTime _time = new(Start);
    private readonly AnalyticsClient _client;

    public AnalyticsClientTests() => _client = new AnalyticsClient(_dir.Path, _time);

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Insists on a final line break and cuts it off before splitting, since it would otherwise add
    /// an empty last entry: "a\nb\n" gives two lines, not three.
    /// </summary>
    private string[] Lines()
    {
        var text = File.ReadAllText(_dir.File(AnalyticsClient.FileName));
        Assert.EndsWith("\n", text);
        return text[..^1].Split('\n');
    }

    [Fact]
    public void Event_is_one_json_line_with_name_params_and_utc_time()
    {
        // The exact text compared below depends on parameter order, which this dictionary type
        // keeps. The total is too large for an int, so it also proves that long values are written
        // in full.
        var map = new OrderedDictionary<string, object>
        {
            ["level_number"] = 6,
            ["level_name"] = "006",
            ["total"] = 5_000_000_000L,
            ["ratio"] = 0.5f,
            ["precise"] = 0.1,
            ["won"] = true,
        };

        _client.ReportEvent("level_start", map);
        Assert.Equal(1, _client.BufferedCount);
        Assert.True(_client.SendNow());

        var line = Assert.Single(Lines());
        Assert.Equal(
            "{\"event\":\"level_start\",\"params\":{\"level_number\":6,\"level_name\":\"006\",\"total\":5000000000," +
            "\"ratio\":0.5,\"precise\":0.1,\"won\":true},\"time\":\"2031-04-05T12:30:09.25Z\"}",
            line);

        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.Equal(new[] { "event", "params", "time" }, Names(root));
        Assert.Equal("level_start", root.GetProperty("event").GetString());
        Assert.Equal(Start.UtcDateTime, root.GetProperty("time").GetDateTime().ToUniversalTime());
        var parameters = root.GetProperty("params");
        Assert.Equal(6, parameters.GetProperty("level_number").GetInt32());
        Assert.Equal("006", parameters.GetProperty("level_name").GetString());
        Assert.Equal(5_000_000_000L, parameters.GetProperty("total").GetInt64());
        Assert.True(parameters.GetProperty("won").GetBoolean());
        Assert.Equal(0, _client.BufferedCount);
    }

    [Fact]
    public void Parameters_keep_insertion_order_and_events_keep_report_order()
    {
        // The names are deliberately out of alphabetical order, so sorting them would fail the
        // test. Two events share the first send and the third goes in a later one, which covers
        // order both within a send and across sends.
        _client.ReportEvent("first", [new("zeta", 1), new("alpha", 2), new("mid", 3)]);
        _time.Now = Start.AddSeconds(13);
        _client.ReportEvent("second", null);
        _time.Now = Start.AddHours(1);
        Assert.True(_client.SendNow());
        _client.ReportEvent("third", new Dictionary<string, object> { ["b"] = "x", ["a"] = "y" });
        Assert.True(_client.SendNow());

        var lines = Lines();
        Assert.Equal(3, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        using var second = JsonDocument.Parse(lines[1]);
        using var third = JsonDocument.Parse(lines[2]);
        Assert.Equal(new[] { "zeta", "alpha", "mid" }, Names(first.RootElement.GetProperty("params")));
        // Null parameters are written as an empty object; GetProperty would throw if "params" were
        // missing.
        Assert.Empty(Names(second.RootElement.GetProperty("params")));
        Assert.Equal(new[] { "b", "a" }, Names(third.RootElement.GetProperty("params")));
        // Stamped when reported, not when sent.
        Assert.Equal(Start.AddSeconds(13).UtcDateTime, second.RootElement.GetProperty("time").GetDateTime().ToUniversalTime());
    }

    // A folder in the file's place cannot be appended to, even by root; a pipe would block the game.
    [Theory]
    [InlineData("folder")]
    [InlineData("pipe")]
    public void Failed_send_keeps_events_reports_and_retries(string blocker)
    {
        var reasons = new List<string>();
        _client.SendFailed += reasons.Add;
        var path = _dir.File(AnalyticsClient.FileName);
        if (blocker == "folder") Directory.CreateDirectory(path);
        else
        {
            // Needs the mkfifo command on the machine. Waiting for it to exit makes sure the pipe
            // exists before the send is tried.
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
            mkfifo.WaitForExit();
        }
        _client.ReportEvent("level_start", [new("level_number", 1)]);
        _client.ReportEvent("level_finish", [new("time", 13)]);

        Assert.False(_client.SendNow());

        Assert.Equal(2, _client.BufferedCount);
        // Two events were waiting, yet the failed send raises SendFailed once, with the same text
        // that LastError keeps.
        var reason = Assert.Single(reasons);
        Assert.Contains("analytics.jsonl", reason);
        Assert.Equal(reason, _client.LastError);

        // Directory.Delete without the recursive flag throws on a folder with content, so this
        // also shows that the client left nothing inside.
        if (blocker == "folder") Directory.Delete(path);
        else File.Delete(path);
        // The retry goes through the same client: it writes both kept events in their first order
        // and clears the error.
        Assert.True(_client.SendNow());
        Assert.Null(_client.LastError);
        Assert.Equal(0, _client.BufferedCount);
        var lines = Lines();
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"level_start\"", lines[0]);
        Assert.Contains("\"level_finish\"", lines[1]);
    }

    [Fact]
    public void Missing_data_folder_is_a_failed_send_not_an_exception()
    {
        // A plain file stands where the data folder's parent should be, so the folder cannot be
        // created either. Neither the constructor nor the send may throw because of it.
        File.WriteAllText(_dir.File("blocker"), "");
        var client = new AnalyticsClient(Path.Combine(_dir.File("blocker"), "data"), _time);
        client.ReportEvent("level_start", null);

        Assert.False(client.SendNow());
        Assert.Equal(1, client.BufferedCount);
    }

    [Fact]
    public void Line_cut_short_by_an_earlier_crash_does_not_merge_with_new_events()
    {
        // The file ends in the middle of a line. The client has to end that line before it
        // appends, or the new event would be glued to the broken text and be unreadable too. The
        // fragment stays as line two of three.
        File.WriteAllText(_dir.File(AnalyticsClient.FileName), "{\"event\":\"old\"}\n{\"event\":\"cut");
        _client.ReportEvent("level_start", null);

        Assert.True(_client.SendNow());

        var lines = Lines();
        Assert.Equal(3, lines.Length);
        Assert.Equal("{\"event\":\"cut", lines[1]);
        using var doc = JsonDocument.Parse(lines[2]);
        Assert.Equal("level_start", doc.RootElement.GetProperty("event").GetString());
    }

    /// <summary>
    /// Decimal is refused although it is a number, and NaN and the infinities have no form in JSON.
    /// </summary>
    public static TheoryData<string, object?> BadValues => new()
    {
        { "null", null },
        { "decimal", 1.5m },
        { "nan", float.NaN },
        { "infinity", double.PositiveInfinity },
        { "array", new[] { 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Unsupported_value_is_rejected_and_leaves_the_buffer_clean(string label, object? value)
    {
        // The label only tells the cases apart in the test output.
        _ = label;
        // A good parameter comes before the bad one, so an event written straight into the buffer
        // would leave half a line behind. The later send must yield the good event alone.
        var ex = Assert.Throws<ArgumentException>(() =>
            _client.ReportEvent("bad", [new("ok", 1), new("value", value!)]));

        Assert.Equal("parameters", ex.ParamName);
        Assert.Contains("\"value\"", ex.Message);
        Assert.Equal(0, _client.BufferedCount);
        _client.ReportEvent("good", [new("ok", 1)]);
        Assert.True(_client.SendNow());
        Assert.Contains("\"good\"", Assert.Single(Lines()));
    }

    [Fact]
    public void Duplicate_parameter_is_rejected()
    {
        // A repeated name rejects the whole event; neither value wins.
        var ex = Assert.Throws<ArgumentException>(() =>
            _client.ReportEvent("bad", [new("level_number", 1), new("level_number", 2)]));

        Assert.Equal("parameters", ex.ParamName);
        Assert.Equal(0, _client.BufferedCount);
    }

    /// <summary>
    /// EnumerateObject walks properties in document order, which the order checks rely on.
    /// </summary>
    private static List<string> Names(JsonElement element)
    {
        var names = new List<string>();
        foreach (var property in element.EnumerateObject())
            names.Add(property.Name);
        return names;
    }
}
