using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Tolk.Engine.Storage;

namespace Tolk.Engine.Prefs;

/// <summary>
/// Holds a data folder for one running game. Two games on one folder would each overwrite the
/// other's progress, so the second is told and does not start. The hold is the operating system's
/// lock on <c>brisko.lock</c>: it ends with the process, however it ends, and a file left behind
/// by a crash holds nothing.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = "brisko.lock";

    private const int LockExclusive = 2, LockNonBlocking = 4;
    // What the runtime reports for a held lock: EWOULDBLOCK on Unix, a sharing violation on Windows.
    private const int WouldBlock = 11, SharingViolation = unchecked((int)0x80070020);
    private readonly SafeFileHandle _handle;

    private DataFolderLock(SafeFileHandle handle) => _handle = handle;

    /// <summary>Takes the folder, or returns null with why not.</summary>
    public static DataFolderLock? TryTake(string dataFolder, out string? problem)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        var path = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        problem = null;
        var kind = RegularFile.Kind(path);
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            problem = $"{path} is {RegularFile.Describe(kind)}, not a regular file; remove it";
            return null;
        }
        SafeFileHandle handle;
        try
        {
            handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
        }
        catch (IOException e) when (e.HResult is WouldBlock or SharingViolation)
        {
            // The runtime's own share lock met the other game's hold.
            problem = InUse(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the data folder {Path.GetDirectoryName(path)} cannot be used ({e.Message})";
            return null;
        }
        if (!OperatingSystem.IsWindows() && Flock((int)handle.DangerousGetHandle(), LockExclusive | LockNonBlocking) != 0)
        {
            handle.Dispose();
            problem = InUse(path);
            return null;
        }
        return new DataFolderLock(handle);
    }

    private static string InUse(string path) =>
        $"another Brisko is running with the data folder {Path.GetDirectoryName(path)}; close it first, or give this one another --data-dir";

    public void Dispose() => _handle.Dispose();

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);
}
