namespace Tolk.Engine.Storage;

/// <summary>
/// Why a file of the player's data could not be written. <see cref="Reason"/> is short and holds no
/// path, so one cause reads the same every time (it is what the player is shown, once per reason);
/// <see cref="Detail"/> is for the log.
/// </summary>
public readonly record struct StorageFailure(string Reason, string Detail)
{
    private const int NoSpace = 28, QuotaExceeded = 122, ReadOnlyFileSystem = 30, AccessDenied = 13, NotPermitted = 1;

    public static StorageFailure Of(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var errno = e.HResult & 0xFFFF;
        var reason = e switch
        {
            UnauthorizedAccessException => "permission denied",
            IOException when e.HResult is NoSpace or QuotaExceeded || errno is 0x70 /* ERROR_DISK_FULL */ => "the disk is full",
            IOException when e.HResult == ReadOnlyFileSystem => "the disk is read-only",
            IOException when e.HResult is AccessDenied or NotPermitted => "permission denied",
            _ => WithoutPath(e.Message),
        };
        return new StorageFailure(reason, $"{reason} ({e.Message})");
    }

    // The runtime's messages end in " : 'PATH'" or quote the path; a reason names no file.
    private static string WithoutPath(string message)
    {
        var cut = message.IndexOf(" : '", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" '/", StringComparison.Ordinal);
        var text = (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
        return text.Length == 0 ? "a write failed" : char.ToLowerInvariant(text[0]) + text[1..];
    }
}
