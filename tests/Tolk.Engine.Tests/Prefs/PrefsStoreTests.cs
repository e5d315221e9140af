/*
 * Exercises the integer preference store against real files in a temp folder. Most tests follow
 * one path: open a store, change values, Flush, then open a second store on the same folder to see
 * what really landed. The rest plant a file or folder before or after opening, to check how
 * damage, leftovers and failed saves are handled. A clock that stands still makes the names of
 * set-aside files predictable.
 */
using System.Text;
using Tolk.Engine.Prefs;
using Xunit;

namespace Tolk.Engine.Tests.Prefs;

public sealed class PrefsStoreTests : IDisposable
{
    /// <summary>
    /// The clock time goes into the set-aside name as date and time: 2031-04-05 12:30:09 UTC gives
    /// 20310405-123009. Change this and DamagedName together, along with the numbered names written
    /// out in the tests.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2031, 4, 5, 12, 30, 9, TimeSpan.Zero);
    private const string DamagedName = "prefs.damaged-20310405-123009.json";

    private readonly TempFolder _dir = new();
    private readonly FixedTime _time = new(Noon);

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each call builds a new store on the same folder and clock, so a second call stands in for a
    /// restart: values can reach it only through the file.
    /// </summary>
    private PrefsStore Open() => new(_dir.Path, _time, Ranges);

    /// <summary>
    /// Just these two keys are bounded, to 0..2147483647. A key without a range may be negative, as
    /// "other" is with -250 in the restart test.
    /// </summary>
    private static readonly Dictionary<string, PrefsRange> Ranges = new() { ["level_index"] = new(0, int.MaxValue), ["currency_coins"] = new(0, int.MaxValue) };

    [Fact]
    public void Values_survive_a_restart()
    {
        var store = Open();
        store.SetInt("level_index", 3);
        store.SetInt("other", -250);
        store.SetInt("level_count", int.MaxValue);
        // Flush has to come before reopening, and its true result says the changes are in the
        // file.
        Assert.True(store.Flush());

        var reopened = Open();

        Assert.Null(reopened.LoadProblem);
        Assert.Equal(3, reopened.GetInt("level_index", 0));
        Assert.Equal(-250, reopened.GetInt("other", 0));
        Assert.Equal(int.MaxValue, reopened.GetInt("level_count", 0));
        // Comparing the whole folder listing also proves that saving leaves no temp file behind.
        Assert.Equal(new[] { PrefsStore.FileName }, _dir.FileNames());
    }

    [Fact]
    public void Missing_key_reads_default_and_fresh_folder_has_no_problem()
    {
        var store = Open();

        Assert.Null(store.LoadProblem);
        Assert.False(store.HasKey("level_index"));
        Assert.Equal(0, store.GetInt("level_index"));
        Assert.Equal(7, store.GetInt("level_index", 7));
        // Opening and reading alone must not create a file.
        Assert.Empty(_dir.FileNames());
    }

    [Fact]
    public void Delete_key_is_persisted()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);

        // Both keys are set before the delete, so the reopened store shows that the removal was
        // saved and that it took only its own key.
        store.DeleteKey("a");
        Assert.True(store.Flush());

        var reopened = Open();
        Assert.False(reopened.HasKey("a"));
        Assert.True(reopened.HasKey("b"));
    }

    [Fact]
    public void File_is_a_plain_json_object_of_integers()
    {
        var store = Open();
        store.SetInt("level_index", 12);
        store.Flush();

        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(_dir.File(PrefsStore.FileName)));
        Assert.Equal(System.Text.Json.JsonValueKind.Object, doc.RootElement.ValueKind);
        Assert.Equal(12, doc.RootElement.GetProperty("level_index").GetInt32());
    }

    /// <summary>
    /// Each row holds a label, the file's bytes and a fragment of the expected reason. The first
    /// four rows are not JSON at all, with a zero-length file reported apart from 64 zero bytes.
    /// The last two parse well but have no object at the top, so the message names the kind found.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedFiles => new()
    {
        { "empty", [], "empty" },
        { "truncated", Encoding.UTF8.GetBytes("{\"level_index\": 4, \"currency_co"), "not valid JSON" },
        { "zero-filled", new byte[64], "not valid JSON" },
        { "garbage", [0x9F, 0x13, 0xFF, 0x42, 0x00, 0x7B, 0xC3], "not valid JSON" },
        { "array", Encoding.UTF8.GetBytes("[1, 2, 3]"), "top level is an array, not an object" },
        { "number", Encoding.UTF8.GetBytes("42"), "top level is a number, not an object" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_file_is_set_aside_and_reported(string label, byte[] content, string reason)
    {
        // The label serves to tell the rows apart in the test output; the discard marks it as
        // used.
        _ = label;
        File.WriteAllBytes(_dir.File(PrefsStore.FileName), content);

        var store = Open();

        Assert.Equal(0, store.Count);
        Assert.NotNull(store.LoadProblem);
        Assert.Contains("prefs.json", store.LoadProblem);
        Assert.Contains(reason, store.LoadProblem);
        Assert.Contains(DamagedName, store.LoadProblem);
        Assert.Equal(_dir.File(DamagedName), store.DamagedFilePath);
        Assert.Equal(content, File.ReadAllBytes(_dir.File(DamagedName)));
        // The damaged file is moved, not copied: prefs.json is gone until the next save.
        Assert.Equal(new[] { DamagedName }, _dir.FileNames());

        // The store works normally afterwards and the next start is clean.
        store.SetInt("level_index", 1);
        Assert.True(store.Flush());
        var reopened = Open();
        Assert.Null(reopened.LoadProblem);
        Assert.Equal(1, reopened.GetInt("level_index"));
        Assert.Equal(content, File.ReadAllBytes(_dir.File(DamagedName)));
    }

    [Fact]
    public void Set_aside_never_overwrites_an_earlier_damaged_file()
    {
        // The plain name and the -2 name are both taken, so the search for a free name must go on
        // to -3. The content "third" is not valid JSON, which is what triggers the move.
        File.WriteAllText(_dir.File(DamagedName), "first");
        File.WriteAllText(_dir.File("prefs.damaged-20310405-123009-2.json"), "second");
        File.WriteAllText(_dir.File("notes.txt"), "unrelated");
        File.WriteAllText(_dir.File(PrefsStore.FileName), "third");

        var store = Open();

        const string expected = "prefs.damaged-20310405-123009-3.json";
        Assert.Contains(expected, store.LoadProblem);
        Assert.Equal("first", File.ReadAllText(_dir.File(DamagedName)));
        Assert.Equal("second", File.ReadAllText(_dir.File("prefs.damaged-20310405-123009-2.json")));
        Assert.Equal("third", File.ReadAllText(_dir.File(expected)));
        Assert.Equal("unrelated", File.ReadAllText(_dir.File("notes.txt")));
        Assert.False(File.Exists(_dir.File(PrefsStore.FileName)));
    }

    // One value that cannot be kept costs that value only; the file as it was is kept aside first.
    [Theory]
    [InlineData("{\"level_index\": \"2\", \"currency_coins\": 40}", "level_index", "is a string, not an integer")]
    [InlineData("{\"level_index\": 1e30, \"currency_coins\": 40}", "level_index", "not a 32-bit integer")]
    [InlineData("{\"level_index\": 2.5, \"currency_coins\": 40}", "level_index", "not a 32-bit integer")]
    [InlineData("{\"level_index\": 4294967296, \"currency_coins\": 40}", "level_index", "not a 32-bit integer")]
    [InlineData("{\"level_index\": 3, \"currency_coins\": 40, \"level_index\": 4}", "level_index", "appears more than once")]
    [InlineData("{\"level_index\": -5, \"currency_coins\": 40}", "level_index", "outside 0..2147483647")]
    [InlineData("{\"level_index\": 2, \"currency_coins\": -2147483648}", "currency_coins", "outside 0..2147483647")]
    [InlineData("{\"level_index\": 2, \"currency_coins\": null}", "currency_coins", "is null, not an integer")]
    public void One_bad_value_resets_only_that_value(string json, string badKey, string reason)
    {
        // Each row has one good key and one bad one. 4294967296 is 2 to the power 32, which would
        // turn into 0 if it were cut down to 32 bits, so it must be refused rather than narrowed.
        // For a repeated key neither value is kept: with 3 and then 4, level_index ends up
        // missing.
        File.WriteAllText(_dir.File(PrefsStore.FileName), json);

        var store = Open();

        Assert.Contains(reason, store.LoadProblem);
        Assert.Contains($"\"{badKey}\"", store.LoadProblem);
        Assert.Contains(DamagedName, store.LoadProblem);
        Assert.False(store.HasKey(badKey));
        Assert.Equal(1, store.Count);
        Assert.Equal(json, File.ReadAllText(_dir.File(DamagedName)));
        // No value is set before this Flush, yet the reopened store has the surviving value and no
        // problem. The cleaned values are therefore written back without waiting for a further
        // change.
        Assert.True(store.Flush());
        var reopened = Open();
        Assert.Null(reopened.LoadProblem);
        Assert.Equal(1, reopened.Count);
        // Reads the key that was not damaged: currency_coins is 40 when level_index was bad, and
        // level_index is 2 when currency_coins was.
        Assert.Equal(badKey == "level_index" ? 40 : 2, reopened.GetInt(badKey == "level_index" ? "currency_coins" : "level_index"));
    }

    [Fact]
    public void Every_change_issued_lands_in_order_and_the_last_one_wins()
    {
        var store = Open();
        // After the loop currency_coins is 500 and level_index is 50, and then the delete removes
        // level_index. A lost or reordered write would show up as a smaller coin count or as a
        // level_index that came back.
        for (var i = 1; i <= 500; i++)
        {
            store.SetInt("currency_coins", i);
            store.SetInt("level_index", i / 10);
        }
        store.DeleteKey("level_index");
        store.SetInt("level_count", 7);

        Assert.True(store.Flush());
        var reopened = Open();
        Assert.Equal(500, reopened.GetInt("currency_coins"));
        Assert.False(reopened.HasKey("level_index"));
        Assert.Equal(7, reopened.GetInt("level_count"));
        Assert.Equal(new[] { PrefsStore.FileName }, _dir.FileNames());
    }

    [Theory]
    [InlineData("prefs.json.tmp", "{\"level_index\": 9}")]
    [InlineData("prefs.json.tmp", "")]
    [InlineData("prefs.json.4242-17.tmp", "{\"level_ind")]
    public void Leftover_temp_file_is_ignored_and_removed(string tempName, string tempContent)
    {
        // The real file says 5 and the first temp file says 9, so reading 5 proves that a temp
        // file does not win even when it holds complete JSON.
        File.WriteAllText(_dir.File(PrefsStore.FileName), "{\"level_index\": 5}");
        File.WriteAllText(_dir.File(tempName), tempContent);

        var store = Open();

        Assert.Null(store.LoadProblem);
        Assert.Equal(5, store.GetInt("level_index"));
        Assert.Equal(new[] { PrefsStore.FileName }, _dir.FileNames());
    }

    [Fact]
    public void Leftover_temp_file_without_real_file_starts_empty()
    {
        // A temp file is not promoted even when there is nothing else to load, since nothing shows
        // that its save was finished.
        File.WriteAllText(_dir.File("prefs.json.tmp"), "{\"level_index\": 9}");

        var store = Open();

        Assert.Null(store.LoadProblem);
        Assert.False(store.HasKey("level_index"));
        Assert.Empty(_dir.FileNames());
    }

    [Fact]
    public void Failed_save_keeps_values_reports_and_retries()
    {
        // The store must be opened before the folder below is made. Opened afterwards, it would
        // meet an unreadable prefs.json and refuse to save for the whole run, which is a different
        // case.
        var store = Open();
        // A folder where the file should go makes the rename fail, even for root.
        Directory.CreateDirectory(_dir.File(PrefsStore.FileName));
        var failures = new List<string>();
        // The lock keeps the list sound whichever thread raises the event.
        store.SaveFailed += (reason, detail) => { lock (failures) failures.Add(detail); };

        store.SetInt("level_index", 2);
        Assert.False(store.Flush());
        Assert.NotNull(store.SaveProblem);
        // The message names the file but must not include the folder's full path.
        Assert.DoesNotContain(_dir.Path, store.SaveProblem);
        Assert.Contains("prefs.json could not be saved", Assert.Single(failures));
        Assert.Equal(2, store.GetInt("level_index"));

        Directory.Delete(_dir.File(PrefsStore.FileName));
        // Same value again still writes, because the last save did not land.
        store.SetInt("level_index", 2);
        Assert.True(store.Flush());
        Assert.Null(store.SaveProblem);
        Assert.Equal(2, Open().GetInt("level_index"));
    }

    [Fact]
    public void Unreadable_file_is_reported_left_in_place_and_never_overwritten()
    {
        // Here the folder is in place before opening, so the load itself fails, not just a later
        // save.
        Directory.CreateDirectory(_dir.File(PrefsStore.FileName));
        File.WriteAllText(_dir.File("prefs.json/inside"), "kept");

        var store = Open();
        store.SetInt("level_index", 3);

        Assert.Contains("could not be read", store.LoadProblem);
        Assert.Contains("progress is not saved this run", store.LoadProblem);
        Assert.Null(store.DamagedFilePath);
        // After a failed read the store works in memory only. Flush returns false and SaveProblem
        // gives the read failure as the reason, so content that could not be read is not replaced.
        Assert.False(store.Flush());
        Assert.Contains("could not be read", store.SaveProblem);
        Assert.Equal(3, store.GetInt("level_index"));
        Assert.Equal("kept", File.ReadAllText(_dir.File("prefs.json/inside")));
    }

    [Fact]
    public void Empty_key_is_rejected_with_its_parameter_name()
    {
        var store = Open();

        // Assert.Throws wants the exact exception type, so an empty key and a null key must raise
        // different exceptions, both naming "key".
        Assert.Equal("key", Assert.Throws<ArgumentException>(() => store.SetInt("", 1)).ParamName);
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => store.GetInt(null!, 1)).ParamName);
    }
}
