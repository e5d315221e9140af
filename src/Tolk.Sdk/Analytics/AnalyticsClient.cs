using System.Buffers;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using Tolk.Engine;
using Tolk.Engine.Storage;

namespace Tolk.Sdk.Analytics;

/// <summary>
/// Buffers analytics events and appends them to <c>analytics.jsonl</c> in the data folder on
/// <see cref="SendNow"/>, one JSON object per line:
/// <c>{"event": name, "params": {...in insertion order...}, "time": UTC ISO-8601}</c>.
/// Delivery problems never reach the game: events stay buffered and the next send retries.
/// The shared instance is one per engine runtime (a game), never one per process.
/// </summary>
public sealed class AnalyticsClient
{
    public const string FileName = "analytics.jsonl";

    private readonly TimeProvider _time;
    private readonly ArrayBufferWriter<byte> _pending = new(1024);
    private readonly Utf8JsonWriter _writer;
    private readonly List<KeyValuePair<string, object>> _scratch = new();
    private readonly HashSet<string> _seenKeys = new(StringComparer.Ordinal);

    public AnalyticsClient(string dataFolder, TimeProvider? timeProvider = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        _time = timeProvider ?? TimeProvider.System;
        DataFolderPath = Path.GetFullPath(dataFolder);
        FilePath = Path.Combine(DataFolderPath, FileName);
        _writer = new Utf8JsonWriter(_pending);
    }

    /// <summary>The instance <see cref="Activate"/> set up in the current runtime.</summary>
    public static AnalyticsClient Shared =>
        Runtime.Current?.GlobalServices.Resolve<AnalyticsClient>()
        ?? throw new InvalidOperationException("Analytics is not activated; call AnalyticsClient.Activate first.");

    public static bool IsActivated => Runtime.Current?.GlobalServices.Contains<AnalyticsClient>() == true;

    /// <summary>Creates the current runtime's shared instance writing to <paramref name="dataFolder"/>, replacing any earlier one.</summary>
    public static AnalyticsClient Activate(string dataFolder, TimeProvider? timeProvider = null)
    {
        var runtime = Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running.");
        var client = new AnalyticsClient(dataFolder, timeProvider);
        runtime.GlobalServices.Register(client);
        return client;
    }

    /// <summary>Raised with the reason when a send could not write the file.</summary>
    public event Action<string>? SendFailed;

    public string DataFolderPath { get; }
    public string FilePath { get; }

    /// <summary>Events reported and not yet written.</summary>
    public int BufferedCount { get; private set; }

    /// <summary>Why the last send failed, or null after a successful one.</summary>
    public string? LastError { get; private set; }

    /// <summary>The short cause of the last failed send (<see cref="StorageFailure.Reason"/>), or null.</summary>
    public string? LastErrorReason { get; private set; }

    /// <summary>
    /// Buffers one event stamped with the current UTC time. Parameter values may be string, int,
    /// long, float, double or bool; they are written in the order the map enumerates them.
    /// </summary>
    public void ReportEvent(string name, IEnumerable<KeyValuePair<string, object>>? parameters)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        // Checked in full before anything is written, so a bad map never leaves half an event.
        _scratch.Clear();
        _seenKeys.Clear();
        if (parameters is not null)
        {
            foreach (var pair in parameters)
            {
                if (string.IsNullOrEmpty(pair.Key))
                    throw new ArgumentException("Parameter names must not be empty.", nameof(parameters));
                if (!_seenKeys.Add(pair.Key))
                    throw new ArgumentException($"Parameter \"{pair.Key}\" appears more than once.", nameof(parameters));
                CheckValue(pair.Key, pair.Value);
                _scratch.Add(pair);
            }
        }

        _writer.Reset(_pending);
        _writer.WriteStartObject();
        _writer.WriteString("event", name);
        _writer.WriteStartObject("params");
        for (var i = 0; i < _scratch.Count; i++)
            WriteValue(_scratch[i].Key, _scratch[i].Value);
        _writer.WriteEndObject();
        _writer.WriteString("time", _time.GetUtcNow().UtcDateTime);
        _writer.WriteEndObject();
        _writer.Flush();
        _pending.Write("\n"u8);
        _scratch.Clear();
        BufferedCount++;
    }

    /// <summary>
    /// Appends every buffered event to the file. Returns false (and raises <see cref="SendFailed"/>)
    /// when the file cannot be written; the events then stay buffered for the next send.
    /// </summary>
    public bool SendNow()
    {
        if (BufferedCount == 0)
            return true;

        SafeFileHandle? handle = null;
        var startLength = -1L;
        try
        {
            Directory.CreateDirectory(DataFolderPath);
            // A pipe in the file's place would block the game; a folder cannot be appended to.
            var kind = RegularFile.Kind(FilePath);
            if (kind is not (FileKind.Missing or FileKind.Regular))
                throw new IOException($"it is {RegularFile.Describe(kind)}, not a regular file");
            // Unbuffered: a failed write leaves nothing behind to be written again on close.
            handle = File.OpenHandle(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            startLength = RandomAccess.GetLength(handle);
            var at = startLength;
            if (startLength > 0)
            {
                // A line cut short by an earlier crash must not swallow the first new event.
                Span<byte> last = stackalloc byte[1];
                if (RandomAccess.Read(handle, last, startLength - 1) == 1 && last[0] != '\n')
                    RandomAccess.Write(handle, "\n"u8, at++);
            }
            RandomAccess.Write(handle, _pending.WrittenSpan, at);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Undo a partial append so the retry does not leave a broken line in the file.
            if (handle is not null && startLength >= 0) TryTruncate(handle, startLength);
            var failure = StorageFailure.Of(ex);
            LastErrorReason = failure.Reason;
            LastError = $"{FileName} could not be written: {ex.Message}";
            SendFailed?.Invoke(LastError);
            return false;
        }
        finally
        {
            handle?.Dispose();
        }

        _pending.Clear();
        BufferedCount = 0;
        LastError = null;
        LastErrorReason = null;
        return true;
    }

    private static void CheckValue(string key, object? value)
    {
        switch (value)
        {
            case string or int or long or bool:
                return;
            case float f when float.IsFinite(f):
                return;
            case double d when double.IsFinite(d):
                return;
            case float or double:
                throw new ArgumentException($"Parameter \"{key}\" is not a finite number.", "parameters");
            case null:
                throw new ArgumentException($"Parameter \"{key}\" has no value.", "parameters");
            default:
                throw new ArgumentException(
                    $"Parameter \"{key}\" is a {value.GetType().Name}; only string, int, long, float, double and bool are sent.",
                    "parameters");
        }
    }

    private void WriteValue(string key, object value)
    {
        switch (value)
        {
            case string s: _writer.WriteString(key, s); break;
            case int i: _writer.WriteNumber(key, i); break;
            case long l: _writer.WriteNumber(key, l); break;
            case float f: _writer.WriteNumber(key, f); break;
            case double d: _writer.WriteNumber(key, d); break;
            case bool b: _writer.WriteBoolean(key, b); break;
        }
    }

    private static void TryTruncate(SafeFileHandle handle, long length)
    {
        try
        {
            if (RandomAccess.GetLength(handle) > length)
                RandomAccess.SetLength(handle, length);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the next send starts a fresh line after whatever is left.
        }
    }
}
