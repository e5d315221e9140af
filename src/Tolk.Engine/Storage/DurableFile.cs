using System.Globalization;

namespace Tolk.Engine.Storage;

/// <summary>What <see cref="DurableFile.Read"/> found.</summary>
public enum DurableReadStatus
{
    /// <summary>No file: a first run.</summary>
    Missing,
    /// <summary>The bytes are in <see cref="DurableRead.Bytes"/>.</summary>
    Read,
    /// <summary>
    /// The file is there but could not be read (<see cref="DurableRead.Problem"/> says why). It is left
    /// where it is and writes are refused, so a later run that can read it still finds it.
    /// </summary>
    Unreadable,
    /// <summary>The file cannot be used as it is (too big): move it aside with <see cref="DurableFile.SetAside"/>.</summary>
    Damaged,
}

public readonly record struct DurableRead(DurableReadStatus Status, byte[]? Bytes, string? Problem);

/// <summary>
/// One file of the player's data that must survive a crash at any moment. A write goes to a temp
/// file of its own (unique per write), is flushed to disk and renamed over the file, so the file is
/// always the old or the new one, never torn. The file is never replaced unless it was read, or was
/// moved aside first: a file that could not be read refuses writes for the rest of the run, and a
/// damaged one is kept under <c>NAME.damaged-TIME.EXT</c> by <see cref="SetAside"/>.
/// Writes may come from one thread at a time; any thread may do them.
/// </summary>
public sealed class DurableFile
{
    /// <summary>Bigger files are not read into memory; they count as damaged.</summary>
    public const long DefaultMaxBytes = 256L * 1024 * 1024;

    private static int _writeCounter;
    private readonly TimeProvider _time;
    private readonly long _maxBytes;
    private StorageFailure? _writesRefused;

    public DurableFile(string path, TimeProvider? timeProvider = null, long maxBytes = DefaultMaxBytes)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        _time = timeProvider ?? TimeProvider.System;
        _maxBytes = maxBytes;
        FilePath = Path.GetFullPath(path);
        FolderPath = Path.GetDirectoryName(FilePath) ?? throw new ArgumentException("The path names no folder.", nameof(path));
        FileName = Path.GetFileName(FilePath);
    }

    public string FilePath { get; }
    public string FolderPath { get; }
    public string FileName { get; }

    /// <summary>Where <see cref="SetAside"/> last moved the file, or null.</summary>
    public string? DamagedFilePath { get; private set; }

    /// <summary>Why writes are refused for this run (the file could not be read or set aside), or null.</summary>
    public StorageFailure? WritesRefused => _writesRefused;

    /// <summary>
    /// Reads the whole file, after dropping temp files left by writes that were cut off before their
    /// rename (the file itself still holds the last whole state). Never throws for I/O problems.
    /// </summary>
    public DurableRead Read()
    {
        _writesRefused = null;
        DamagedFilePath = null;
        DeleteLeftoverTemps();
        try
        {
            var kind = RegularFile.Kind(FilePath);
            if (kind == FileKind.Missing) return new DurableRead(DurableReadStatus.Missing, null, null);
            if (kind != FileKind.Regular)
                return Refuse($"it is {RegularFile.Describe(kind)}, not a regular file");

            using var handle = File.OpenHandle(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            var length = RandomAccess.GetLength(handle);
            if (length > _maxBytes)
                return new DurableRead(DurableReadStatus.Damaged, null, $"it is {length / (1024 * 1024)} MB, more than the {_maxBytes / (1024 * 1024)} MB a file of the game may hold");
            var bytes = new byte[length];
            var read = 0;
            while (read < bytes.Length)
            {
                var n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
                if (n == 0) break;
                read += n;
            }
            if (read < bytes.Length) Array.Resize(ref bytes, read);
            return new DurableRead(DurableReadStatus.Read, bytes, null);
        }
        catch (FileNotFoundException)
        {
            return new DurableRead(DurableReadStatus.Missing, null, null);
        }
        catch (DirectoryNotFoundException)
        {
            return new DurableRead(DurableReadStatus.Missing, null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse(e.Message);
        }
    }

    private DurableRead Refuse(string problem)
    {
        _writesRefused = new StorageFailure($"{FileName} could not be read and is kept as it is", $"{FileName} could not be read ({problem}) and is kept as it is");
        return new DurableRead(DurableReadStatus.Unreadable, null, problem);
    }

    /// <summary>
    /// Moves the file to <c>NAME.damaged-TIME.EXT</c> beside it, never over an earlier one. Returns
    /// the new path, or null when it could not be moved: then the file stays and writes are refused.
    /// <paramref name="problem"/> is what was wrong, for <see cref="WritesRefused"/>.
    /// </summary>
    public string? SetAside(string problem)
    {
        var stamp = _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var stem = Path.GetFileNameWithoutExtension(FileName);
        var extension = Path.GetExtension(FileName);
        try
        {
            var aside = Path.Combine(FolderPath, $"{stem}.damaged-{stamp}{extension}");
            for (var n = 2; Path.Exists(aside); n++)
                aside = Path.Combine(FolderPath, $"{stem}.damaged-{stamp}-{n}{extension}");
            File.Move(FilePath, aside, overwrite: false);
            DamagedFilePath = aside;
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writesRefused = new StorageFailure($"{FileName} is damaged and could not be moved aside",
                $"{FileName} is damaged ({problem}), could not be moved aside ({e.Message}) and is kept as it is");
            return null;
        }
    }

    /// <summary>
    /// Replaces the file with <paramref name="bytes"/>: unique temp file, flush to disk, rename.
    /// Returns null when it landed, else why not (the old file is then untouched). Creates the folder if missing.
    /// </summary>
    public StorageFailure? Write(ReadOnlySpan<byte> bytes)
    {
        if (_writesRefused is { } refused) return refused;
        var temp = Path.Combine(FolderPath, $"{FileName}.{Environment.ProcessId}-{Interlocked.Increment(ref _writeCounter)}.tmp");
        try
        {
            try
            {
                WriteNew(temp, bytes);
            }
            catch (DirectoryNotFoundException)
            {
                Directory.CreateDirectory(FolderPath);
                WriteNew(temp, bytes);
            }
            File.Move(temp, FilePath, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return StorageFailure.Of(e);
        }
    }

    private static void WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        // CreateNew: a temp name is never reused, so whatever sits there is not ours to write through.
        using var handle = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        RandomAccess.Write(handle, bytes, 0);
        RandomAccess.FlushToDisk(handle);
    }

    private void DeleteLeftoverTemps()
    {
        try
        {
            if (!Directory.Exists(FolderPath)) return;
            foreach (var temp in Directory.EnumerateFiles(FolderPath, FileName + ".*tmp"))
            {
                var name = Path.GetFileName(temp.AsSpan());
                if (name.EndsWith(".tmp", StringComparison.Ordinal) && RegularFile.Kind(temp) == FileKind.Regular) TryDelete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: a leftover temp file is never read.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: a leftover temp file is never read and the next start removes it.
        }
    }
}
