using System.Globalization;
using System.Text.Json;
using Tolk.Brisko.Replays;
using Tolk.Engine.Storage;

namespace Tolk.Brisko.Records;

/// <summary>
/// The player's best finish time per level file, in records.json in the data folder (a file of its
/// own, apart from the preferences), and the replay of each best run under ghosts/. Each new record
/// is on disk before the result shows it: a temp file flushed and renamed, never torn. A damaged
/// records.json is kept aside and the records start empty; one that cannot be read is left alone
/// and the records are not written for the run.
/// </summary>
public sealed class RaceRecords
{
    public const string FileName = "records.json";
    public const string GhostFolderName = "ghosts";
    private const int FormatVersion = 1;

    private readonly DurableFile _file;
    private readonly string _ghostFolder;
    private readonly Dictionary<string, float> _best = new(StringComparer.Ordinal);

    public RaceRecords(string dataFolder)
    {
        _file = new DurableFile(Path.Combine(dataFolder, FileName));
        _ghostFolder = Path.Combine(dataFolder, GhostFolderName);
        Load();
    }

    /// <summary>What went wrong reading or writing the records, for the log; null when nothing did.</summary>
    public string? Problem { get; private set; }

    public float? BestOf(string levelFile) => _best.TryGetValue(levelFile, out var t) ? t : null;

    /// <summary>
    /// Takes <paramref name="seconds"/> as the level's best when it beats the one kept (or there is
    /// none) and stores it at once; returns the best before it, and whether this one is the new best.
    /// </summary>
    public (float? previous, bool isNew) Offer(string levelFile, float seconds)
    {
        var previous = BestOf(levelFile);
        if (!float.IsFinite(seconds) || seconds < 0f || previous is { } best && seconds >= best) return (previous, false);
        _best[levelFile] = seconds;
        if (_file.Write(ToBytes()) is { } failure) Problem = failure.Detail;
        return (previous, true);
    }

    /// <summary>The replay of the level's best run, when it is kept and was recorded on this content; else null.</summary>
    public Replay? GhostOf(string levelFile, string levelHash)
    {
        var path = GhostPath(levelFile);
        if (!File.Exists(path)) return null;
        try
        {
            var replay = Replay.Read(path);
            return replay.LevelFile == levelFile && replay.LevelHash == levelHash ? replay : null;
        }
        catch (ReplayException e)
        {
            Problem = e.Message;
            return null;
        }
    }

    /// <summary>Keeps <paramref name="replay"/> as its level's ghost when its finish time is the level's record.</summary>
    public void KeepGhost(Replay replay)
    {
        if (replay.PlayerFinishTime is not { } time || BestOf(replay.LevelFile) != time) return;
        if (replay.Write(GhostPath(replay.LevelFile)) is { } problem) Problem = problem;
    }

    private string GhostPath(string levelFile) => Path.Combine(_ghostFolder, Path.GetFileNameWithoutExtension(levelFile) + Replay.Extension);

    private byte[] ToBytes()
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", FormatVersion);
            json.WriteStartObject("best");
            foreach (var (level, seconds) in _best.OrderBy(p => p.Key, StringComparer.Ordinal)) json.WriteNumber(level, seconds);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        var read = _file.Read();
        switch (read.Status)
        {
            case DurableReadStatus.Missing:
                return;
            case DurableReadStatus.Unreadable:
                Problem = $"{FileName} could not be read ({read.Problem}); records are not kept this run";
                return;
            case DurableReadStatus.Damaged:
                SetAside(read.Problem!);
                return;
        }
        var problem = Parse(read.Bytes!);
        if (problem is not null) SetAside(problem);
    }

    private void SetAside(string problem)
    {
        _best.Clear();
        var kept = _file.SetAside(problem);
        Problem = kept is null
            ? $"{FileName} is damaged ({problem}) and could not be moved aside; records are not kept this run"
            : $"{FileName} is damaged ({problem}); kept as {Path.GetFileName(kept)}, records start afresh";
    }

    // Fills the records; returns what is wrong with the file, or null.
    private string? Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            if (!root.TryGetProperty("format", out var f) || !f.TryGetInt32(out var format) || format != FormatVersion)
                return $"format: expected {FormatVersion}";
            if (!root.TryGetProperty("best", out var best) || best.ValueKind != JsonValueKind.Object) return "best: expected an object";
            foreach (var p in best.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out var t) || !float.IsFinite(t) || t < 0f)
                    return string.Create(CultureInfo.InvariantCulture, $"best.{p.Name}: expected seconds");
                _best[p.Name] = t;
            }
            return null;
        }
        catch (JsonException e)
        {
            _best.Clear();
            return $"not valid JSON: {e.Message.Split('.')[0]}";
        }
    }
}
