namespace Tolk.Engine.Prefs;

/// <summary>Where the game keeps its per-user files (preferences, analytics, logs).</summary>
public static class DataFolder
{
    public const string AppFolderName = "brisko";
    public const string DataDirOption = "--data-dir";

    /// <summary>
    /// <paramref name="overrideDir"/> when given, else <c>$XDG_DATA_HOME/brisko</c>, else
    /// <c>~/.local/share/brisko</c>. The folder is created if missing.
    /// </summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir,
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>Same as <see cref="Resolve(string?)"/> with the environment passed in.</summary>
    public static string Resolve(string? overrideDir, string? xdgDataHome, string homeDir)
    {
        string path;
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            path = Path.GetFullPath(overrideDir);
        }
        else if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
        {
            // A relative XDG_DATA_HOME is invalid by the base-directory rules and is ignored.
            path = Path.Combine(xdgDataHome, AppFolderName);
        }
        else
        {
            if (string.IsNullOrEmpty(homeDir))
                throw new ArgumentException("No home folder to put the data folder in.", nameof(homeDir));
            path = Path.Combine(homeDir, ".local", "share", AppFolderName);
        }

        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// The value of <c>--data-dir PATH</c> or <c>--data-dir=PATH</c> in the command line, or null.
    /// </summary>
    public static string? FindOverride(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == DataDirOption)
            {
                if (i + 1 >= args.Count)
                    throw new ArgumentException("--data-dir needs a folder after it.", nameof(args));
                return args[i + 1];
            }

            if (arg.StartsWith(DataDirOption + "=", StringComparison.Ordinal))
                return arg[(DataDirOption.Length + 1)..];
        }

        return null;
    }
}
