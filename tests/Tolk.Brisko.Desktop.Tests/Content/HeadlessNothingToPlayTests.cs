/*
 * Breaks a private copy of the game's content in one way per case and follows the resulting fault
 * through three routes: the library's load result, the validation's exit code and a headless run.
 * The break has to come before the load. The lines of the fault found by the load are then
 * searched for in the headless run's output, so both routes must word the problem alike.
 */
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Desktop;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Shell.Startup;
using Xunit;

namespace Tolk.Brisko.Tests.Content;

/// <summary>
/// Content with nothing to play, on a copy of the shipped content: the message names the file and
/// the fix, the check fails, and the headless executable prints it and exits with 1.
/// </summary>
public sealed class HeadlessNothingToPlayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so every case breaks its own copy
    /// and Dispose removes it afterwards.
    /// </summary>
    private readonly ContentCopy _copy = new();
    private readonly string _content;

    public HeadlessNothingToPlayTests() => _content = _copy.Folder;

    public void Dispose() => _copy.Dispose();

    private (int code, string text) Validate() => _copy.Validate();

    /// <summary>
    /// The reason is matched as a part of the fault's second line. The count of 17 in "every level
    /// invalid" follows the catalogue of the copied content, so it changes when a level is added or
    /// dropped there.
    /// </summary>
    public static TheoryData<string, Action<string>, string, string> NothingToPlay => new()
    {
        // what, how the content is broken, the file the message names, its reason
        { "no catalogue", c => File.Delete(Path.Combine(c, ContentLibrary.CatalogueFile)), ContentLibrary.CatalogueFile, "the catalogue cannot be read" },
        { "empty catalogue", c => File.WriteAllText(Path.Combine(c, ContentLibrary.CatalogueFile), """{ "levels": [] }"""), ContentLibrary.CatalogueFile, "the catalogue lists no usable level" },
        { "catalogue not an object", c => File.WriteAllText(Path.Combine(c, ContentLibrary.CatalogueFile), "[]"), ContentLibrary.CatalogueFile, "the catalogue cannot be read" },
        { "every level invalid", c => { foreach (var f in Directory.GetFiles(Path.Combine(c, "levels"), "level*.json").Concat(Directory.GetFiles(Path.Combine(c, "levels"), "boss*.json"))) File.WriteAllText(f, "{}"); }, ContentLibrary.CatalogueFile, "none of its 17 level(s) is valid" },
        { "no rewards", c => File.WriteAllText(Path.Combine(c, ContentLibrary.RewardsFile), "garbage"), ContentLibrary.RewardsFile, "the coins of each place cannot be read" },
    };

    [Theory]
    [MemberData(nameof(NothingToPlay))]
    public void NothingToPlayNamesTheFileAndTheFixAndTheHeadlessGameExitsWithOne(string what, Action<string> breakContent, string file, string reason)
    {
        // The first value only labels the case in the test results.
        _ = what;
        breakContent(_content);

        var content = ContentLibrary.Load(_content);
        var fault = Assert.IsType<NothingToPlayFault>(content.NothingToPlay);
        Assert.Equal(file, fault.File);
        Assert.Empty(content.Levels);
        var lines = fault.Lines(_content);
        // The second line gives the full path of the file and the reason, the third the fix.
        Assert.Contains($"{Path.GetFullPath(Path.Combine(_content, file))}: {reason}", lines[1]);
        Assert.StartsWith("Fix: ", lines[2]);
        Assert.Equal(1, Validate().code);

        var (code, error) = RunHeadless();
        Assert.Equal(1, code);
        foreach (var line in lines) Assert.Contains(line, error);
        // Stack trace lines in .NET begin with "   at ", so this shows that the player gets the
        // message and not an exception dump.
        Assert.DoesNotContain("   at ", error);
    }

    /// <summary>The headless host as the executable runs it, on the broken copy: its exit code and what it printed.</summary>
    private (int code, string error) RunHeadless()
    {
        var error = new StringWriter();
        int code;
        // Console.Error belongs to the whole process, so it is put back in the finally block even
        // when the run throws.
        var savedError = Console.Error;
        try
        {
            // Text sent straight to the console goes to a writer nobody reads; only what passes
            // through the log ends up in the returned error text.
            Console.SetError(new StringWriter());
            // The same data folder and seed are given here and in the options below, so the two
            // agree.
            var settings = new BriskoSettings { DataFolder = Path.Combine(_content, "data-dir"), ContentFolder = _content, Autoplay = true, AdsEnabled = false, Seed = 1 };
            var options = GameOptions.Parse(["--headless", "--autoplay", "--levels", "1", "--seed", "1", "--data-dir", settings.DataFolder], out var problem)!;
            Assert.Null(problem);
            // Disposed at the end of the try block, before the text is read for the return value.
            using var log = new GameLog(settings.DataFolder, error);
            code = HeadlessRun.Run(options, settings, GameSettingsFile.Open(settings.DataFolder), log, out _);
        }
        finally
        {
            Console.SetError(savedError);
        }

        return (code, error.ToString());
    }
}
