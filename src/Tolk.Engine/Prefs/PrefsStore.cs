using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Tolk.Engine.Prefs;

/// <summary>
/// Persistent integer preferences in <c>prefs.json</c> (a JSON object of key to int).
/// Every write goes to a temporary file that is flushed to disk and then renamed over the
/// real one, so a crash leaves either the old or the new file, never a torn one.
/// A damaged file is moved aside rather than overwritten, and <see cref="LoadProblem"/> says why.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";
    public const string TempFileName = "prefs.json.tmp";
    private const string DamagedPrefix = "prefs.damaged-";

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;
    private bool _dirty;
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private Utf8JsonWriter? _writer;

    public PrefsStore(string dataFolder, TimeProvider? timeProvider = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        _time = timeProvider ?? TimeProvider.System;
        DataFolderPath = Path.GetFullPath(dataFolder);
        FilePath = Path.Combine(DataFolderPath, FileName);
        TempFilePath = Path.Combine(DataFolderPath, TempFileName);
        Directory.CreateDirectory(DataFolderPath);
        Load();
    }

    public string DataFolderPath { get; }
    public string FilePath { get; }
    public string TempFilePath { get; }

    /// <summary>
    /// Set when the file could not be used at start-up: names the file, what was wrong with it
    /// and where it was moved. Null when the file loaded cleanly or did not exist.
    /// </summary>
    public string? LoadProblem { get; private set; }

    /// <summary>Where the damaged file was moved to, or null.</summary>
    public string? DamagedFilePath { get; private set; }

    /// <summary>Why the last save failed, or null after a successful one.</summary>
    public string? SaveProblem { get; private set; }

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

    /// <summary>Stores the value and saves at once. Returns false if the save failed (see <see cref="SaveProblem"/>).</summary>
    public bool SetInt(string key, int value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (_values.TryGetValue(key, out var old) && old == value && !_dirty)
            return true;
        _values[key] = value;
        _dirty = true;
        return Save();
    }

    /// <summary>Removes the key and saves at once. Returns false if the save failed.</summary>
    public bool DeleteKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (!_values.Remove(key) && !_dirty)
            return true;
        _dirty = true;
        return Save();
    }

    /// <summary>
    /// Writes all values: temp file, flush to disk, atomic rename over <see cref="FileName"/>.
    /// Never throws for I/O failures; returns false and sets <see cref="SaveProblem"/> instead,
    /// keeping the values in memory so the next save retries.
    /// </summary>
    public bool Save()
    {
        try
        {
            // Coins are stored the moment they are collected, mid-race: the JSON goes into a reused
            // buffer and straight to a file handle, so a save allocates next to nothing.
            _buffer.ResetWrittenCount();
            if (_writer is null) _writer = new Utf8JsonWriter(_buffer, WriterOptions);
            else _writer.Reset(_buffer);
            _writer.WriteStartObject();
            foreach (var pair in _values)
                _writer.WriteNumber(pair.Key, pair.Value);
            _writer.WriteEndObject();
            _writer.Flush();

            try
            {
                WriteTemp(_buffer.WrittenSpan);
            }
            catch (DirectoryNotFoundException)
            {
                Directory.CreateDirectory(DataFolderPath);
                WriteTemp(_buffer.WrittenSpan);
            }

            File.Move(TempFilePath, FilePath, overwrite: true);
            _dirty = false;
            SaveProblem = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SaveProblem = $"{FileName} could not be saved: {ex.Message}";
            return false;
        }
    }

    private void WriteTemp(ReadOnlySpan<byte> bytes)
    {
        using var handle = File.OpenHandle(TempFilePath, FileMode.Create, FileAccess.Write, FileShare.None);
        RandomAccess.Write(handle, bytes, 0);
        RandomAccess.FlushToDisk(handle);
    }

    private void Load()
    {
        // A leftover temp file means a save was cut off before its rename; the real file
        // still holds the last complete state, so the temp file is dropped.
        TryDelete(TempFilePath);

        if (!File.Exists(FilePath) && !Directory.Exists(FilePath))
            return;

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LoadProblem = $"{FileName} could not be read ({ex.Message}); preferences start empty for this run.";
            return;
        }

        var problem = Parse(bytes, _values);
        if (problem is null)
            return;

        _values.Clear();
        SetAside(problem);
    }

    // Fills values from the file; returns what is wrong with it, or null when it is fine.
    private static string? Parse(byte[] bytes, Dictionary<string, int> values)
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

            foreach (var property in root.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.Number)
                    return $"the value of \"{property.Name}\" is {Describe(property.Value.ValueKind)}, not an integer";
                if (!property.Value.TryGetInt32(out var value))
                    return $"the value of \"{property.Name}\" ({property.Value.GetRawText()}) is not a 32-bit integer";
                if (!values.TryAdd(property.Name, value))
                    return $"the key \"{property.Name}\" appears more than once";
            }
        }

        return null;
    }

    private void SetAside(string problem)
    {
        var stamp = _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            var aside = Path.Combine(DataFolderPath, $"{DamagedPrefix}{stamp}.json");
            for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
                aside = Path.Combine(DataFolderPath, $"{DamagedPrefix}{stamp}-{n}.json");

            File.Move(FilePath, aside, overwrite: false);
            DamagedFilePath = aside;
            LoadProblem = $"{FileName} was damaged ({problem}); it was moved to {Path.GetFileName(aside)} and preferences were reset.";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LoadProblem = $"{FileName} was damaged ({problem}) and could not be moved aside ({ex.Message}); preferences were reset.";
        }
    }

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

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Harmless: the next save replaces it.
        }
    }
}
