/*
 * Exercises loading and saving of the settings file against a real folder, with a fixed clock so
 * the names of set-aside files are predictable. Load sorts what it finds into distinct outcomes:
 * no file gives defaults, damaged content is moved aside and replaced by defaults, out-of-range
 * numbers are clamped, and an unreadable path is left alone and blocks saving. Tests usually save
 * with one GameSettingsFile and load with another, so values have to travel through the disk.
 * LoadProblem, SaveProblem and DamagedFilePath tell the outcomes apart.
 */
using System.Text;
using Tolk.Brisko.Shell;
using Tolk.Engine.Input;
using Xunit;

namespace Tolk.Brisko.Tests.Settings;

public sealed class GameSettingsFileTests : IDisposable
{
    private static readonly DateTimeOffset Noon = new(2031, 4, 5, 12, 30, 9, TimeSpan.Zero);
    /// <summary>
    /// Noon written as date and time, 2031-04-05 12:30:09, which is the stamp a damaged file gets
    /// under the fixed clock.
    /// </summary>
    private const string DamagedName = "settings.damaged-20310405-123009.json";

    /// <summary>
    /// The GUID gives every test instance its own folder, so tests running at the same time can't
    /// see each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brisko-settings-tests", Guid.NewGuid().ToString("N"));

    public GameSettingsFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that can't be removed must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private GameSettingsFile Open() => new(_dir, new FixedClock(Noon));
    private string PathOf(string name) => Path.Combine(_dir, name);
    /// <summary>
    /// Sorted names of the files in the folder; comparing the whole list also catches leftover
    /// temporary files.
    /// </summary>
    private string[] Files() => Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void EveryValueSurvivesASaveAndALoad()
    {
        var s = new GameSettings();
        s.SetWindowSize(1600, 900);
        s.Fullscreen = true;
        s.VSync = false;
        s.FrameRateCap = 0;
        s.MasterVolume = 0.35f;
        s.EffectsVolume = 0.8f;
        s.PauseOnFocusLoss = false;
        s.CameraShake = false;
        s.SetItemSlotKey(0, Key.Q);
        s.SetItemSlotKey(6, Key.Space);
        s.SetItemSlotButton(1, GamepadButton.DPadLeft);
        s.ToggleItems = true;
        // Backspace belongs to Back by default, so this binding also moves Back to Space, and both
        // ends of the swap have to survive the file.
        Assert.True(s.Input.Bind(GameAction.Confirm, Key.Backspace).Accepted);
        Assert.True(s.Input.Bind(GameAction.Back, GamepadButton.North).Accepted);

        Assert.True(Open().Save(s));
        // A second instance does the loading, so nothing kept in memory by the saver can hide a
        // value missing from the file.
        var file = Open();
        var loaded = file.Load();

        Assert.Null(file.LoadProblem);
        Assert.True(loaded.SameValues(s));
        Assert.Equal(new[] { GameSettingsFile.FileName }, Files());
    }

    [Fact]
    public void NoFileGivesTheDefaultsAndWritesNothing()
    {
        var file = Open();
        var s = file.Load();

        Assert.Null(file.LoadProblem);
        Assert.True(s.SameValues(new GameSettings()));
        Assert.Equal(new[] { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7 }, s.ItemSlotKeys);
        Assert.True(s.CameraShake);
        Assert.True(s.PauseOnFocusLoss);
        // Load alone must not create a file; only a save does.
        Assert.Empty(Files());
    }

    /// <summary>
    /// Label, file content, and a fragment expected in LoadProblem. Entries in the messages count
    /// from 1, so the seventh key, Banana, is entry 7. The key "3" is listed because enum parsing
    /// accepts numbers unless they are ruled out. In "start on back's key" only Confirm is named,
    /// so it meets Back's default Backspace: a clash in a file is damage, whereas Bind would swap
    /// the two.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedFiles => new()
    {
        { "empty", [], "empty" },
        { "truncated", Encoding.UTF8.GetBytes("{\"windowWidth\": 1600, \"fullscr"), "not valid JSON" },
        { "zero-filled", new byte[96], "not valid JSON" },
        { "garbage", [0x9F, 0x13, 0xFF, 0x42, 0x00, 0x7B, 0xC3], "not valid JSON" },
        { "a list", Encoding.UTF8.GetBytes("[true]"), "top level is not an object" },
        { "wrong type", Encoding.UTF8.GetBytes("{\"fullscreen\": \"yes\"}"), "\"fullscreen\" is not true or false" },
        { "fractional size", Encoding.UTF8.GetBytes("{\"windowWidth\": 1280.5}"), "not a whole number" },
        { "short key list", Encoding.UTF8.GetBytes("{\"itemSlotKeys\": [\"Digit1\"]}"), "not a list of 7 names" },
        { "unknown key", Encoding.UTF8.GetBytes("{\"itemSlotKeys\": [\"Digit1\",\"Digit2\",\"Digit3\",\"Digit4\",\"Digit5\",\"Digit6\",\"Banana\"]}"), "entry 7 is not a usable name" },
        { "number as key", Encoding.UTF8.GetBytes("{\"itemSlotKeys\": [\"3\",\"Digit2\",\"Digit3\",\"Digit4\",\"Digit5\",\"Digit6\",\"Digit7\"]}"), "entry 1 is not a usable name" },
        { "reserved key", Encoding.UTF8.GetBytes("{\"itemSlotKeys\": [\"Escape\",\"Digit2\",\"Digit3\",\"Digit4\",\"Digit5\",\"Digit6\",\"Digit7\"]}"), "entry 1 is not a usable name" },
        { "key twice", Encoding.UTF8.GetBytes("{\"itemSlotKeys\": [\"Q\",\"Q\",\"Digit3\",\"Digit4\",\"Digit5\",\"Digit6\",\"Digit7\"]}"), "names Q twice" },
        { "start on back's key", Encoding.UTF8.GetBytes("{\"actionBindings\": {\"Confirm\": {\"key\": \"Backspace\"}}}"), "share a key" },
        { "start on a reserved key", Encoding.UTF8.GetBytes("{\"actionBindings\": {\"Confirm\": {\"key\": \"F12\"}}}"), "keeps for itself" },
        { "unknown pad button", Encoding.UTF8.GetBytes("{\"actionBindings\": {\"Back\": {\"pad\": \"Turbo\"}}}"), "not a usable name" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsSetAsideUntouchedAndTheDefaultsAreUsed(string what, byte[] content, string reason)
    {
        // The label only makes the case recognisable in test results.
        _ = what;
        File.WriteAllBytes(PathOf(GameSettingsFile.FileName), content);

        var file = Open();
        var s = file.Load();

        Assert.True(s.SameValues(new GameSettings()));
        Assert.Contains(reason, file.LoadProblem);
        Assert.Contains(DamagedName, file.LoadProblem);
        Assert.Equal(PathOf(DamagedName), file.DamagedFilePath);
        // Byte equality shows the content was moved as it stood, not decoded and written again.
        Assert.Equal(content, File.ReadAllBytes(PathOf(DamagedName)));
        // The original name is gone and no file of defaults has taken its place.
        Assert.Equal(new[] { DamagedName }, Files());

        // Saving afterwards writes a fresh file beside the kept one.
        s.CameraShake = false;
        Assert.True(file.Save(s));
        Assert.Equal(content, File.ReadAllBytes(PathOf(DamagedName)));
        Assert.False(Open().Load().CameraShake);
    }

    [Fact]
    public void TwoDamagedFilesInTheSameSecondAreBothKept()
    {
        File.WriteAllText(PathOf(GameSettingsFile.FileName), "{");
        // Moves the first file away, which frees the normal name for the second damaged file
        // written below.
        Open().Load();
        File.WriteAllText(PathOf(GameSettingsFile.FileName), "[");
        var file = Open();
        file.Load();

        // The clock stands still, so both files want the same stamp; the later one gets the suffix
        // -2 instead of overwriting the earlier.
        Assert.Equal(PathOf("settings.damaged-20310405-123009-2.json"), file.DamagedFilePath);
        Assert.Equal("{", File.ReadAllText(PathOf(DamagedName)));
        Assert.Equal("[", File.ReadAllText(file.DamagedFilePath!));
    }

    /// <summary>
    /// 1e12 is a whole number too large for an int, yet it is clamped to 7680 and not treated as
    /// damage. For the frame rate cap, 5 rises to the minimum of 15, but -30 becomes 0, which is a
    /// value of its own outside the 15 to 1000 range.
    /// </summary>
    [Theory]
    [InlineData("{\"windowWidth\": 99999, \"windowHeight\": 10}", "size", 7680, 360)]
    [InlineData("{\"windowWidth\": 1e12, \"windowHeight\": -4}", "size", 7680, 360)]
    [InlineData("{\"masterVolume\": 3.5}", "master", 100, 0)]
    [InlineData("{\"effectsVolume\": -1}", "effects", 0, 0)]
    [InlineData("{\"frameRateCap\": 5}", "cap", 15, 0)]
    [InlineData("{\"frameRateCap\": -30}", "cap", 0, 0)]
    [InlineData("{\"frameRateCap\": 90000}", "cap", 1000, 0)]
    public void ValuesOutOfRangeAreBroughtIntoRangeNotTreatedAsDamage(string json, string which, int expected, int expected2)
    {
        File.WriteAllText(PathOf(GameSettingsFile.FileName), json);
        var file = Open();
        var s = file.Load();

        Assert.Null(file.LoadProblem);
        switch (which)
        {
            case "size":
                Assert.Equal(expected, s.WindowWidth);
                Assert.Equal(expected2, s.WindowHeight);
                break;
            // Volumes are given as whole percents so that all cases can share int parameters: 100
            // means 1.0.
            case "master": Assert.Equal(expected / 100f, s.MasterVolume); break;
            case "effects": Assert.Equal(expected / 100f, s.EffectsVolume); break;
            case "cap": Assert.Equal(expected, s.FrameRateCap); break;
        }
    }

    [Fact]
    public void FieldsFromALaterVersionAreIgnoredAndMissingOnesDefault()
    {
        File.WriteAllText(PathOf(GameSettingsFile.FileName), "{\"colourblindMode\": \"tritan\", \"cameraShake\": false}");
        var file = Open();
        var s = file.Load();

        Assert.Null(file.LoadProblem);
        Assert.False(s.CameraShake);
        // windowWidth is not in the JSON, so it takes its default while cameraShake from the same
        // file is still honoured.
        Assert.Equal(1280, s.WindowWidth);
    }

    [Fact]
    public void ASaveCutShortLeavesTheLastWholeFileAndItsTempIsDropped()
    {
        var s = new GameSettings { MasterVolume = 0.4f };
        Open().Save(s);
        // Stands for a save interrupted halfway: the partial text is in a temporary file beside
        // the real one. Load must read the real one and delete the temporary.
        File.WriteAllText(PathOf(GameSettingsFile.FileName + ".4242-3.tmp"), "{\"masterVol");

        var file = Open();
        Assert.Equal(0.4f, file.Load().MasterVolume);
        Assert.Null(file.LoadProblem);
        Assert.Equal(new[] { GameSettingsFile.FileName }, Files());
    }

    [Fact]
    public void OpenLoadsTheSettingsAndSavesEveryChange()
    {
        // The static Open ties the settings to the file. No Save is called below, so the setters'
        // changes must trigger the writing.
        var settings = GameSettingsFile.Open(_dir, new FixedClock(Noon)).Settings;
        settings.CameraShake = false;
        settings.SetItemSlotKey(2, Key.E);

        var reloaded = Open().Load();
        Assert.False(reloaded.CameraShake);
        Assert.Equal(Key.E, reloaded.ItemSlotKeys[2]);
    }

    // Like the preferences: what cannot be read is kept as it is and never written over.
    [Theory]
    [InlineData("folder")]
    [InlineData("pipe")]
    public void AFileThatCannotBeReadIsLeftAloneAndSavesAreRefused(string kind)
    {
        var path = PathOf(GameSettingsFile.FileName);
        // A folder under the file's name can't be read as a file. A pipe with no writer would keep
        // a plain read waiting, so Load has to turn it away without blocking. This case needs the
        // mkfifo command on the machine.
        if (kind == "folder") Directory.CreateDirectory(path);
        else
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
            mkfifo.WaitForExit();
        }
        var file = Open();
        var s = file.Load();
        s.CameraShake = false;

        Assert.Contains("could not be read", file.LoadProblem);
        Assert.Null(file.DamagedFilePath);
        // The failed load makes the same instance refuse to save, since writing would replace
        // content nobody has been able to read.
        Assert.False(file.Save(s));
        Assert.Contains("could not be read", file.SaveProblem);
        Assert.Equal(kind == "folder", Directory.Exists(path));
        Assert.Empty(Directory.GetFiles(_dir, "settings.damaged-*"));
    }

    [Fact]
    public void ASaveThatCannotWriteReportsAndKeepsTheValues()
    {
        var s = new GameSettings();
        // Built before the plain file takes the folder's path, which works only because the
        // constructor doesn't create the folder.
        var file = new GameSettingsFile(Path.Combine(_dir, "blocked"), new FixedClock(Noon));
        File.WriteAllText(Path.Combine(_dir, "blocked"), "a file where the folder should be");
        string? reported = null;
        file.SaveFailed += p => reported = p;

        Assert.False(file.Save(s));
        Assert.NotNull(file.SaveProblem);
        // The event carries the same text as SaveProblem, so a listener needs no second lookup.
        Assert.Equal(file.SaveProblem, reported);
    }

    /// <summary>
    /// A clock that stands still, overriding only GetUtcNow.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
