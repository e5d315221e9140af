using System.Runtime.InteropServices;

namespace Tolk.Engine.Storage;

public enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A pipe, socket or device: opening one can block or never end.</summary>
    Special,
}

/// <summary>
/// What a path names, asked without opening it: a pipe named like a data file would block the open
/// for ever, and a device would read without end.
/// </summary>
public static partial class RegularFile
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x0001;
    private const int ModeOffset = 28;
    private const int FormatMask = 0xF000;
    private const int RegularFormat = 0x8000;
    private const int DirectoryFormat = 0x4000;
    private static bool _statxMissing;

    public static FileKind Kind(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!File.Exists(path)) return FileKind.Missing;
        if (!OperatingSystem.IsLinux() || _statxMissing) return FileKind.Regular;
        Span<byte> buffer = stackalloc byte[256];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, ref MemoryMarshal.GetReference(buffer)) != 0)
                return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
        }
        catch (EntryPointNotFoundException)
        {
            // An old C library: fall back to what the runtime tells.
            _statxMissing = true;
            return FileKind.Regular;
        }
        var mode = BitConverter.ToUInt16(buffer.Slice(ModeOffset, 2)) & FormatMask;
        return mode switch
        {
            RegularFormat => FileKind.Regular,
            DirectoryFormat => FileKind.Directory,
            _ => FileKind.Special,
        };
    }

    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        FileKind.Directory => "a folder",
        _ => "a pipe, socket or device",
    };

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, ref byte buffer);
}
