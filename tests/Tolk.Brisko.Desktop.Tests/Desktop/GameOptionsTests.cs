/*
 * Checks how the command line becomes GameOptions and what a mistake in it leads to. Parse gives
 * either the options and a null error, or null and a message naming the mistake; Program.Main
 * turns such a mistake into exit code 2. Further tests cover the usage text and how the ads
 * option, the headless mode and the player's setting together decide whether ads run.
 */
using Tolk.Brisko.Desktop;
using Xunit;

namespace Tolk.Brisko.Tests.Desktop;

public sealed class GameOptionsTests
{
    [Fact]
    public void ParsesTheContractOptions()
    {
        // The value "-5" begins with a dash and is still taken as the seed. Only a following
        // option counts as a missing value, as with "--data-dir --headless" in the rejected cases.
        var o = GameOptions.Parse(new[] { "--data-dir", "/tmp/x", "--seed", "-5", "--screenshot", "a.png", "--at", "2.5", "--exit-after", "3", "--ads", "off" }, out var error);
        Assert.Null(error);
        Assert.Equal("/tmp/x", o!.DataDir);
        Assert.Equal(-5, o.Seed);
        Assert.Equal("a.png", o.ScreenshotFile);
        Assert.Equal(2.5f, o.ScreenshotAt);
        Assert.Equal(3f, o.ExitAfter);
        Assert.False(o.AdsOption);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("settings")]
    public void TheMenuOptionNamesAPage(string page) => Assert.Equal(page, GameOptions.Parse(new[] { "--menu", page }, out _)!.Menu);

    /// <summary>
    /// The expected message comes first, then the arguments that cause it. The cases cover unknown
    /// names, missing or blank values, numbers out of range and options that do not go together.
    /// Those with --trial and --validate show that these modes do not let a later mistake pass.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--nope'", "--nope")]
    [InlineData("option --seed needs a value", "--seed")]
    [InlineData("option --seed takes a whole number, not 'x'", "--seed", "x")]
    [InlineData("option --at takes a number from 0 to 86400, not '-1'", "--at", "-1")]
    [InlineData("option --ads takes on or off, not 'maybe'", "--ads", "maybe")]
    [InlineData("option --ads-fill-rate takes a number from 0 to 1, not '2'", "--ads-fill-rate", "2")]
    [InlineData("option --levels needs --autoplay", "--levels", "3")]
    [InlineData("option --screenshot needs a window (drop --headless)", "--headless", "--screenshot", "a.png")]
    [InlineData("option --data-dir needs a value", "--data-dir", "--headless")]
    [InlineData("option --menu takes pause or settings, not 'main'", "--menu", "main")]
    [InlineData("option --replay plays the recorded run: it cannot be combined with --autoplay", "--replay", "a.replay.json", "--autoplay")]
    [InlineData("option --replay plays the recorded run: it cannot be combined with --seed", "--seed", "4", "--replay", "a.replay.json")]
    [InlineData("option --record with --headless needs --autoplay (no one plays otherwise)", "--headless", "--record", "out")]
    [InlineData("option --data-dir needs a path, not an empty one", "--data-dir", "")]
    [InlineData("option --data-dir needs a path, not an empty one", "--data-dir", "  ")]
    [InlineData("option --screenshot needs a path, not an empty one", "--screenshot", "")]
    [InlineData("option --seed takes a whole number, not 'abc'", "--trial", "water", "--seed", "abc")]
    [InlineData("option --item needs a section after --trial", "--trial", "--item", "hook")]
    [InlineData("unknown option '--nope'", "--validate", "--nope")]
    public void RejectsMistakesWithAMessageThatNamesThem(string expected, params string[] args)
    {
        // A rejected command line yields no options at all, so a caller cannot go on with half of
        // them.
        Assert.Null(GameOptions.Parse(args, out var error));
        Assert.Equal(expected, error);
    }

    // Every mode checks its options before it does anything.
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--trial", "water", "--seed", "abc")]
    [InlineData("--trial", "--bogus")]
    [InlineData("--validate", "--seed", "abc")]
    [InlineData("--headless", "--data-dir", "")]
    public void WrongOptionExitsWithCodeTwo(params string[] args) => Assert.Equal(2, Program.Main(args));

    [Fact]
    public void ARecordFolderThatCannotBeMadeExitsWithCodeTwoBeforeAnythingRuns()
    {
        // This creates a real file. No folder can be made beneath a file, so the record path below
        // fails on every platform without depending on access rights.
        var file = Path.GetTempFileName();
        try
        {
            // Apart from the record folder the arguments are valid, so exit code 2 can only come
            // from that folder.
            Assert.Equal(2, Program.Main(["--headless", "--autoplay", "--levels", "1", "--record", Path.Combine(file, "replays"), "--data-dir", Path.GetTempPath()]));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void TheTrialOptionAloneAsksForTheList()
    {
        var o = GameOptions.Parse(new[] { "--trial" }, out var error);
        Assert.Null(error);
        Assert.True(o!.Trial);
        // A null section is what tells a bare --trial from one that names a section.
        Assert.Null(o.TrialSection);
    }

    [Fact]
    public void UsageListsEveryOption()
    {
        // The list is kept by hand: an option missing here is not checked against the usage text.
        foreach (var name in new[] { "--data-dir", "--headless", "--autoplay", "--levels", "--seed", "--screenshot", "--at", "--exit-after", "--ads", "--trial", "--validate", "--menu", "--record", "--replay", "--help" })
            Assert.Contains(name, GameOptions.Usage);
    }

    /// <summary>
    /// An explicit --ads on or off decides first. Without it, a headless run has ads, and a window
    /// follows the player's setting. So "--headless" with the setting off gives true, and "--ads
    /// off" with the setting on gives false.
    /// </summary>
    [Theory]
    [InlineData("", false, false)]
    [InlineData("", true, true)]
    [InlineData("--headless", false, true)]
    [InlineData("--ads on", false, true)]
    [InlineData("--ads off", true, false)]
    [InlineData("--headless --ads off", false, false)]
    public void AdsAreOffInAWindowUnlessTheSettingOrTheOptionTurnsThemOn(string args, bool setting, bool expected)
    {
        // Removing empty entries turns "" into no arguments at all; a plain split would pass one
        // empty argument.
        var o = GameOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);
        Assert.Null(error);
        Assert.Equal(expected, o!.AdsEnabledWith(new Tolk.Brisko.Shell.GameSettings { ShowAds = setting }));
    }
}
