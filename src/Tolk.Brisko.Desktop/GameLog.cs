using System.Globalization;
using Tolk.Utils;

namespace Tolk.Brisko.Desktop;

/// <summary>
/// The run's log, <c>brisko.log</c> in the data folder (the previous run's is kept as
/// <c>brisko.previous.log</c>), echoed to standard error. Written line by line and flushed, so a
/// crash keeps what came before it. A log that cannot be written never stops the game.
/// </summary>
public sealed class GameLog : IDisposable
{
    public const string FileName = "brisko.log";
    public const string PreviousFileName = "brisko.previous.log";
    private const int KeptLines = 200;

    private readonly List<string> _lines = new();
    private readonly TextWriter? _echo;
    private StreamWriter? _file;

    public GameLog(string? dataFolder, TextWriter? echo = null)
    {
        _echo = echo;
        if (dataFolder is null) return;
        FilePath = Path.Combine(dataFolder, FileName);
        try
        {
            Directory.CreateDirectory(dataFolder);
            if (File.Exists(FilePath)) File.Move(FilePath, Path.Combine(dataFolder, PreviousFileName), overwrite: true);
            _file = new StreamWriter(new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            _echo?.WriteLine($"brisko: the log cannot be written ({e.Message})");
        }
    }

    public string? FilePath { get; }

    /// <summary>The latest lines, oldest first.</summary>
    public IReadOnlyList<string> Lines => _lines;

    public void Info(string area, string message) => Write("info", area, message);

    public void Warn(string area, string message) => Write("warn", area, message);

    /// <summary>Longest message a line keeps: room for a stack trace, never a damaged file quoted whole.</summary>
    public const int MaxMessageLength = 4000;

    private void Write(string level, string area, string message)
    {
        message = TextExcerpt.Of(message, MaxMessageLength);
        var line = $"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {level} {area}: {message}";
        _lines.Add(line);
        if (_lines.Count > KeptLines) _lines.RemoveAt(0);
        if (level != "info") _echo?.WriteLine($"brisko: {area}: {message}");
        try
        {
            _file?.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            _file = null;
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
