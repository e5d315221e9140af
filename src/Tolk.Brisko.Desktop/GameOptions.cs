/*
 * Turns the command line into one set of choices for the run, or into a single error message.
 * Parse walks the arguments once from left to right, and small converters check each value as it
 * is read. Rules that join two options wait until the walk is over, so options may come in either
 * order. A bad value travels as a private exception to the catch inside the loop, so the caller
 * sees only null and the message. Program prints that message followed by Usage.
 */
using Tolk.Brisko.Shell;
using System.Globalization;

namespace Tolk.Brisko.Desktop;

/// <summary>The executable's command line. Unknown or malformed options are errors, never ignored.</summary>
public sealed class GameOptions
{
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>
    /// Null when not given, otherwise at least 1. Without --exit-after, a headless run also derives
    /// its time limit from it: 3 levels give 3 * 600 = 1800 game seconds.
    /// </summary>
    public int? Levels { get; private set; }
    /// <summary>
    /// Null lets Program take the seed from the clock, so 0 and negative numbers remain usable
    /// seeds.
    /// </summary>
    public int? Seed { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public float ScreenshotAt { get; private set; } = 1f;
    /// <summary>
    /// Null means no limit was asked for, which differs from 0: with 0 the headless loop ends
    /// before its first frame.
    /// </summary>
    public float? ExitAfter { get; private set; }
    /// <summary>What <c>--ads</c> said; null when it was not given (a window then follows the player's setting).</summary>
    public bool? AdsOption { get; private set; }

    /// <summary>Ads on or off for this run: the option if given; otherwise on headless, and in a window as the settings say.</summary>
    public bool AdsEnabledWith(GameSettings settings) => AdsOption ?? (Headless || settings.ShowAds);
    public float AdsFillRate { get; private set; } = 1f;
    public float AdsLatency { get; private set; } = 1.5f;
    public float AdsFailRate { get; private set; }
    public bool AdsStuck { get; private set; }
    /// <summary>--trial was given: measure <see cref="TrialSection"/>, or list the sections when it is null.</summary>
    public bool Trial { get; private set; }
    public string? TrialSection { get; private set; }
    /// <summary>
    /// Kept as typed: Parse checks only that a section came with it, not that the item exists.
    /// </summary>
    public string? TrialItem { get; private set; }
    public bool Validate { get; private set; }
    public string? RecordFolder { get; private set; }
    public string? ReplayFile { get; private set; }
    /// <summary>"pause" or "settings": the page of the pause menu to open once the game can pause.</summary>
    public string? Menu { get; private set; }
    public bool Help { get; private set; }

    /// <summary>
    /// Feeds the help text only. Parse has its own switch, so a new option has to be added in both
    /// places. An empty arg marks an option that takes no value.
    /// </summary>
    private static readonly (string name, string arg, string help)[] _table =
    {
        ("--data-dir", "DIR", "preferences, analytics and logs go here (default: $XDG_DATA_HOME/brisko or ~/.local/share/brisko)"),
        ("--headless", "", "no window; fixed 1/60 s frames as fast as the machine allows"),
        ("--autoplay", "", "a built-in pilot plays the player's items and taps through the screens"),
        ("--levels", "N", "with --autoplay: play N levels, then exit with code 0"),
        ("--seed", "N", "seed for every random draw of the run (default: from the clock)"),
        ("--screenshot", "FILE", "in a window: save a PNG of the screen at --at seconds"),
        ("--at", "SECONDS", "when to take --screenshot (default 1)"),
        ("--exit-after", "SECONDS", "quit by itself after this time since start-up"),
        ("--ads", "on|off", "show the ad stand-in between levels (default: headless on; in a window off, unless turned on in the settings)"),
        ("--ads-fill-rate", "0..1", "share of ad loads that succeed (default 1)"),
        ("--ads-latency", "SECONDS", "simulated ad load time (default 1.5)"),
        ("--ads-fail-rate", "0..1", "share of loaded ads that fail to display (default 0)"),
        ("--ads-stuck", "", "ads never close by themselves (the close control still works)"),
        ("--trial", "SECTION", "balancing: run one runner headless across one section type and print the time"),
        ("--item", "ITEM|none", "with --trial: the item the runner holds"),
        ("--validate", "", "check every level file and data asset, print each problem, exit 0 if none"),
        ("--record", "DIR", "write a replay of each finished level into DIR"),
        ("--replay", "FILE", "play a replay (headless or in a window), print its result line; exit 0 if the times and places are the recorded ones, 3 if not"),
        ("--menu", "pause|settings", "open the pause menu on that page as soon as the game can pause (for screenshots)"),
        ("--help", "", "print this help"),
    };

    public static string Usage
    {
        get
        {
            var w = new StringWriter();
            w.WriteLine("usage: brisko [options]");
            // The widest left part now has 21 characters, so padding to 26 lines the help up.
            // PadRight never cuts: a longer one would push its own help text out of line.
            foreach (var (name, arg, help) in _table)
                w.WriteLine($"  {(name + " " + arg).PadRight(26)}{help}");
            return w.ToString();
        }
    }

    /// <summary>Parses the arguments; on a mistake returns null and says what is wrong.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Shares the loop's index: taking a value moves i onto it, and the loop's own step
            // then moves past it. With "--seed 7 --headless", i goes from 0 to 1 here and the loop
            // continues at 2.
            string Value()
            {
                // A following option counts as a missing value, so "--levels --autoplay" is
                // reported instead of swallowing --autoplay. Only a double dash is refused, which
                // lets "--seed -5" through.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionException($"option {name} needs a value");
                return args[++i];
            }
            try
            {
                switch (name)
                {
                    case "--data-dir": o.DataDir = PathValue(name, Value()); break;
                    case "--headless": o.Headless = true; break;
                    case "--autoplay": o.Autoplay = true; break;
                    case "--levels": o.Levels = Int(name, Value(), 1, int.MaxValue); break;
                    case "--seed": o.Seed = Int(name, Value(), int.MinValue, int.MaxValue); break;
                    case "--screenshot": o.ScreenshotFile = PathValue(name, Value()); break;
                    case "--at": o.ScreenshotAt = Float(name, Value(), 0, 86400); break;
                    case "--exit-after": o.ExitAfter = Float(name, Value(), 0, 86400 * 7); break;
                    case "--ads":
                        var v = Value();
                        o.AdsOption = v switch
                        {
                            "on" => true,
                            "off" => false,
                            _ => throw new OptionException($"option --ads takes on or off, not '{v}'"),
                        };
                        break;
                    case "--ads-fill-rate": o.AdsFillRate = Float(name, Value(), 0, 1); break;
                    case "--ads-latency": o.AdsLatency = Float(name, Value(), 0, 600); break;
                    case "--ads-fail-rate": o.AdsFailRate = Float(name, Value(), 0, 1); break;
                    case "--ads-stuck": o.AdsStuck = true; break;
                    case "--trial":
                        // Alone, it lists what can be tried.
                        o.Trial = true;
                        // The section is optional, so it is read without Value(), which would
                        // throw when nothing follows.
                        if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o.TrialSection = args[++i];
                        break;
                    case "--item": o.TrialItem = Value(); break;
                    case "--validate": o.Validate = true; break;
                    case "--record": o.RecordFolder = PathValue(name, Value()); break;
                    case "--replay": o.ReplayFile = PathValue(name, Value()); break;
                    case "--menu":
                        var page = Value();
                        o.Menu = page is "pause" or "settings" ? page : throw new OptionException($"option --menu takes pause or settings, not '{page}'");
                        break;
                    // Parsing goes on after this, so "--help --bogus" still ends in the error for
                    // --bogus.
                    case "--help" or "-h": o.Help = true; break;
                    default: throw new OptionException($"unknown option '{name}'");
                }
            }
            catch (OptionException e)
            {
                // The message is already complete and names the option. The half-filled object is
                // dropped, and later arguments are not looked at.
                error = e.Message;
                return null;
            }
        }
        // From here on the checks need the whole command line. The first one that fails sets the
        // message.
        if (o.Levels is not null && !o.Autoplay) { error = "option --levels needs --autoplay"; return null; }
        // "--trial --item X" lacks the section and "--item X" lacks --trial itself, hence the two
        // messages.
        if (o.TrialItem is not null && o.TrialSection is null) { error = o.Trial ? "option --item needs a section after --trial" : "option --item needs --trial"; return null; }
        if (o.ReplayFile is not null)
        {
            // Names only the first clash in this order: with both --seed and --menu given, the
            // message speaks of --seed.
            string? clash = o.Autoplay ? "--autoplay" : o.RecordFolder is not null ? "--record" : o.Seed is not null ? "--seed" : o.Menu is not null ? "--menu" : null;
            if (clash is not null) { error = $"option --replay plays the recorded run: it cannot be combined with {clash}"; return null; }
        }
        // In a window a player can finish levels, so --record needs no pilot there.
        if (o.RecordFolder is not null && o.Headless && !o.Autoplay) { error = "option --record with --headless needs --autoplay (no one plays otherwise)"; return null; }
        if (o.ScreenshotFile is not null && o.Headless) { error = "option --screenshot needs a window (drop --headless)"; return null; }
        return o;
    }

    // An empty path would quietly mean the current or the default folder.
    private static string PathValue(string name, string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new OptionException($"option {name} needs a path, not an empty one");
        // .NET file calls reject a NUL with an ArgumentException; checking here gives a message
        // that names the option.
        if (text.Contains('\0', StringComparison.Ordinal)) throw new OptionException($"option {name} takes a path without NUL characters");
        return text;
    }

    private static int Int(string name, string text, int min, int max)
    {
        // A number too big for an int fails in TryParse and gets the same message as one out of
        // range. "--levels 0" yields "takes a whole number of at least 1, not '0'"; the bound is
        // left out when every int is allowed.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new OptionException($"option {name} takes a whole number{(min > int.MinValue ? $" of at least {min}" : "")}, not '{text}'");
        return v;
    }

    private static float Float(string name, string text, float min, float max)
    {
        // NaN passes both range comparisons, because each is false for it, so IsFinite has to
        // refuse it. Both bounds are allowed values. The invariant culture makes "1.5" read the
        // same on every machine, whatever its decimal sign.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < min || v > max)
            throw new OptionException($"option {name} takes a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'");
        return v;
    }

    /// <summary>
    /// Thrown only while the loop in Parse is reading an option, and caught there, so it never
    /// reaches a caller.
    /// </summary>
    private sealed class OptionException(string message) : Exception(message);
}
