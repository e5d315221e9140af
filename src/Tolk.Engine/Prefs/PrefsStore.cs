using System.Buffers;
using System.Text.Json;
using Tolk.Engine.Storage;

namespace Tolk.Engine.Prefs;

/// <summary>The values a key may hold; a stored value outside them counts as damage of that value.</summary>
public readonly record struct PrefsRange(int Min, int Max)
{
    public bool Contains(int value) => value >= Min && value <= Max;
}

/// <summary>
/// Persistent integer preferences in <c>prefs.json</c> (a JSON object of key to int), kept through a
/// <see cref="DurableFile"/>. Reads come from memory. A write is issued at once and runs on a writer
/// (a pool thread, one write at a time, in order): temp file, flush to disk, rename; the caller never
/// waits for the disk. Changes that arrive while a write is under way go into the next one, so a huge
/// file is not rewritten once per change. <see cref="Flush"/> waits for everything issued.
/// A file that is not JSON is moved aside whole; a single value that cannot be kept (not an integer,
/// duplicated, outside its <see cref="PrefsRange"/>) is dropped alone, after the file was moved aside.
/// </summary>
public sealed class PrefsStore : IThreadPoolWorkItem
{
    public const string FileName = "prefs.json";
    private const int MaxProblemsQuoted = 3;
    // A write longer than this leaves the disk alone for as long as it took before the next one.
    private static readonly TimeSpan LongWrite = TimeSpan.FromMilliseconds(25);
    private static readonly TimeSpan MaxRest = TimeSpan.FromSeconds(2);
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    private readonly DurableFile _file;
    private readonly TimeProvider _time;
    private readonly IReadOnlyDictionary<string, PrefsRange> _ranges;
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    // Owned by the writer: the values as of the last change it took.
    private readonly Dictionary<string, int> _written = new(StringComparer.Ordinal);
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private Utf8JsonWriter? _writer;

    // Shared with the writer, under _gate.
    private readonly object _gate = new();
    // Changes pile up while a write is on disk (a coin a frame, a slow disk): room for a long run of
    // them, so issuing one mid-race does not grow the list.
    private List<Change> _pending = new(PendingRoom);
    private List<Change> _taken = new(PendingRoom);
    private const int PendingRoom = 128;
    private long _issued, _landed;
    private bool _scheduled, _draining, _resting;
    private int _urgent;
    private long _restUntil;
    private ITimer? _restTimer;
    private volatile string? _saveProblem, _saveDetail;

    private readonly record struct Change(string Key, int Value, bool Delete);

    public PrefsStore(string dataFolder, TimeProvider? timeProvider = null, IReadOnlyDictionary<string, PrefsRange>? ranges = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        _time = timeProvider ?? TimeProvider.System;
        _ranges = ranges ?? new Dictionary<string, PrefsRange>();
        DataFolderPath = Path.GetFullPath(dataFolder);
        FilePath = Path.Combine(DataFolderPath, FileName);
        _file = new DurableFile(FilePath, _time);
        Directory.CreateDirectory(DataFolderPath);
        Load();
    }

    public string DataFolderPath { get; }
    public string FilePath { get; }

    /// <summary>
    /// Set when the file could not be used as it was at start-up: names the file, what was wrong with
    /// it and where it was moved. Null when the file loaded cleanly or did not exist.
    /// </summary>
    public string? LoadProblem { get; private set; }

    /// <summary>Where the damaged file was moved to, or null.</summary>
    public string? DamagedFilePath => _file.DamagedFilePath;

    /// <summary>True when only some values of a damaged file were reset and the others kept.</summary>
    public bool PartlyKept { get; private set; }

    /// <summary>Why every write of this run is refused (the file is kept as it was found), or null.</summary>
    public string? WritesRefused => _file.WritesRefused?.Reason;

    /// <summary>
    /// Why the last write did not land, or null after a good one. Short and without paths
    /// (<see cref="StorageFailure.Reason"/>), so equal causes read equal.
    /// </summary>
    public string? SaveProblem => _saveProblem;

    /// <summary>The last failed write in full, for the log; null after a good one.</summary>
    public string? SaveProblemDetail => _saveDetail;

    /// <summary>Raised on the writer when a write fails, with <see cref="SaveProblem"/> and the full detail.</summary>
    public event Action<string, string>? SaveFailed;

    public int Count => _values.Count;

    public bool HasKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return _values.TryGetValue(key, out var value) ? value : defaultValue;
    }

    /// <summary>Stores the value and issues its write at once; see <see cref="Flush"/> to wait for it.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        // The same value again still writes after a failed write, so it gets another chance.
        if (_values.TryGetValue(key, out var old) && old == value && _saveProblem is null)
            return;
        _values[key] = value;
        Issue(new Change(key, value, false));
    }

    /// <summary>Removes the key and issues the write at once.</summary>
    public void DeleteKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (!_values.Remove(key) && _saveProblem is null)
            return;
        Issue(new Change(key, 0, true));
    }

    /// <summary>
    /// Waits until every change issued so far is on disk or its write failed; true when all landed.
    /// False too when <paramref name="timeout"/> passed first.
    /// </summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var deadline = timeout is { } t ? _time.GetTimestamp() + (long)(t.TotalSeconds * _time.TimestampFrequency) : long.MaxValue;
        bool schedule;
        lock (_gate)
        {
            _urgent++;
            // A resting writer is woken: whoever waits does not wait for the rest too.
            schedule = _resting && !_scheduled && !_draining;
            if (schedule) _scheduled = true;
        }
        if (schedule) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        lock (_gate)
        {
            try
            {
                var target = _issued;
                while (_landed < target)
                {
                    var left = deadline - _time.GetTimestamp();
                    if (left <= 0) return false;
                    var wait = left >= int.MaxValue ? Timeout.Infinite : (int)Math.Min(int.MaxValue, left * 1000 / _time.TimestampFrequency + 1);
                    Monitor.Wait(_gate, wait);
                }
                return _saveProblem is null;
            }
            finally
            {
                _urgent--;
            }
        }
    }

    private void Issue(Change change)
    {
        bool schedule;
        lock (_gate)
        {
            _pending.Add(change);
            _issued++;
            schedule = !_scheduled && !_draining && !_resting;
            if (schedule) _scheduled = true;
        }
        if (schedule) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    // The writer: takes every pending change, writes the whole state once, repeats until none is left.
    void IThreadPoolWorkItem.Execute()
    {
        lock (_gate)
        {
            _scheduled = false;
            if (_draining) return;
            _draining = true;
            _resting = false;
        }
        while (true)
        {
            long target;
            lock (_gate)
            {
                if (_pending.Count == 0)
                {
                    _draining = false;
                    return;
                }
                var rest = _restUntil - _time.GetTimestamp();
                if (rest > 0 && _urgent == 0)
                {
                    _draining = false;
                    _resting = true;
                    // On the store's clock, like the rest it ends.
                    _restTimer ??= _time.CreateTimer(static s => ((PrefsStore)s!).EndRest(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
                    _restTimer.Change(TimeSpan.FromMilliseconds((int)(rest * 1000 / _time.TimestampFrequency) + 1), Timeout.InfiniteTimeSpan);
                    return;
                }
                (_pending, _taken) = (_taken, _pending);
                target = _issued;
            }

            var started = _time.GetTimestamp();
            var (problem, detail) = WriteTaken();
            var took = _time.GetElapsedTime(started);

            _saveDetail = detail;
            _saveProblem = problem;
            // Told before the write counts as landed: whoever flushed hears of it when Flush returns.
            if (problem is not null) TellFailed(problem, detail!);
            lock (_gate)
            {
                _landed = target;
                _restUntil = took < LongWrite ? 0 : _time.GetTimestamp() + (long)(Math.Min(took.TotalSeconds, MaxRest.TotalSeconds) * _time.TimestampFrequency);
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void TellFailed(string problem, string detail)
    {
        try
        {
            SaveFailed?.Invoke(problem, detail);
        }
        catch (Exception)
        {
            // A listener's fault must not stop the writer: the next change would never be written.
        }
    }

    private void EndRest()
    {
        lock (_gate)
        {
            if (!_resting || _scheduled || _draining) return;
            _scheduled = true;
        }
        ((IThreadPoolWorkItem)this).Execute();
    }

    private (string? Problem, string? Detail) WriteTaken()
    {
        try
        {
            foreach (var change in _taken)
            {
                if (change.Delete) _written.Remove(change.Key);
                else _written[change.Key] = change.Value;
            }
            _taken.Clear();

            _buffer.ResetWrittenCount();
            if (_writer is null) _writer = new Utf8JsonWriter(_buffer, WriterOptions);
            else _writer.Reset(_buffer);
            _writer.WriteStartObject();
            foreach (var pair in _written)
                _writer.WriteNumber(pair.Key, pair.Value);
            _writer.WriteEndObject();
            _writer.Flush();

            var failure = _file.Write(_buffer.WrittenSpan);
            return failure is null ? (null, null) : (failure.Value.Reason, $"{FileName} could not be saved: {failure.Value.Detail}");
        }
        catch (Exception e)
        {
            // Nothing from the writer may reach the game; the values stay in memory for the next write.
            return (StorageFailure.Of(e).Reason, $"{FileName} could not be saved: {e.GetType().Name}: {e.Message}");
        }
    }

    private void Load()
    {
        var read = _file.Read();
        switch (read.Status)
        {
            case DurableReadStatus.Missing:
                return;
            case DurableReadStatus.Unreadable:
                LoadProblem = $"{FileName} could not be read ({read.Problem}); it is kept as it is and progress is not saved this run.";
                return;
            case DurableReadStatus.Damaged:
                SetAsideWhole(read.Problem!);
                return;
        }

        var problems = new List<string>();
        var whole = Parse(read.Bytes!, problems);
        if (whole is not null)
        {
            _values.Clear();
            SetAsideWhole(whole);
            return;
        }
        foreach (var pair in _values) _written[pair.Key] = pair.Value;
        if (problems.Count == 0) return;

        // The file holds values the next write would drop: it is kept aside first, and the values that
        // could be kept are written back at once.
        var listed = string.Join("; ", problems.Take(MaxProblemsQuoted)) + (problems.Count > MaxProblemsQuoted ? $"; and {problems.Count - MaxProblemsQuoted} more" : "");
        var aside = _file.SetAside(listed);
        if (aside is null)
        {
            LoadProblem = $"{FileName} had values that could not be kept ({listed}); the file could not be moved aside, so it is kept as it is and progress is not saved this run.";
            return;
        }
        PartlyKept = true;
        LoadProblem = $"{FileName} had values that could not be kept ({listed}); those were reset, the others kept, and the file was kept as {Path.GetFileName(aside)}.";
        // No key is empty, so removing the empty one changes nothing and only makes the write happen.
        Issue(new Change("", 0, true));
    }

    private void SetAsideWhole(string problem)
    {
        var aside = _file.SetAside(problem);
        LoadProblem = aside is null
            ? $"{FileName} was damaged ({problem}) and could not be moved aside; it is kept as it is and progress is not saved this run."
            : $"{FileName} was damaged ({problem}); it was moved to {Path.GetFileName(aside)} and preferences were reset.";
    }

    // Fills the values that can be kept and lists those that cannot; returns what makes the whole
    // file unusable, or null.
    private string? Parse(byte[] bytes, List<string> problems)
    {
        if (bytes.Length == 0)
            return "the file is empty";

        ReadOnlyMemory<byte> json = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
            json = json[3..];

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            return $"it is not valid JSON ({ex.Message})";
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return $"the top level is {Describe(root.ValueKind)}, not an object";

            HashSet<string>? rejected = null;
            foreach (var property in root.EnumerateObject())
            {
                var name = property.Name;
                if (rejected?.Contains(name) == true) continue;
                if (_values.Remove(name))
                {
                    // Which of two values is meant cannot be told: the key is reset.
                    (rejected ??= new(StringComparer.Ordinal)).Add(name);
                    problems.Add($"the key \"{Excerpt(name)}\" appears more than once");
                    continue;
                }
                var problem = ValueProblem(name, property.Value, out var value);
                if (problem is not null)
                {
                    (rejected ??= new(StringComparer.Ordinal)).Add(name);
                    problems.Add(problem);
                    continue;
                }
                _values[name] = value;
            }
        }

        return null;
    }

    private string? ValueProblem(string name, JsonElement element, out int value)
    {
        value = 0;
        if (element.ValueKind != JsonValueKind.Number)
            return $"the value of \"{Excerpt(name)}\" is {Describe(element.ValueKind)}, not an integer";
        if (!element.TryGetInt32(out value))
            return $"the value of \"{Excerpt(name)}\" ({Excerpt(element.GetRawText())}) is not a 32-bit integer";
        if (_ranges.TryGetValue(name, out var range) && !range.Contains(value))
            return $"the value of \"{Excerpt(name)}\" ({value}) is outside {range.Min}..{range.Max}";
        return null;
    }

    // Log lines quote a short piece of what was in the file, never all of it.
    private static string Excerpt(string text) => text.Length <= 40 ? text : text[..37] + "...";

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "missing",
    };
}
