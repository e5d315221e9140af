/*
 * Runs DurableFile against real files in a temporary folder: whole-file replacement, refusal of
 * anything but regular files, setting damaged files aside and clearing leftover temp files.
 * Problems come back as values, so a null from Write means success and a non-null result says why
 * it failed. Many tests also compare the full list of file names, which catches stray files. The
 * last test checks the wording that StorageFailure gives to system errors.
 */
using System.Diagnostics;
using Tolk.Engine.Storage;
using Tolk.Engine.Tests.Prefs;
using Xunit;

namespace Tolk.Engine.Tests.Storage;

public sealed class DurableFileTests : IDisposable
{
    /// <summary>
    /// The fixed clock makes the name of a set-aside file predictable: this moment becomes
    /// 20310405-123009.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2031, 4, 5, 12, 30, 9, TimeSpan.Zero);
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each call builds a new DurableFile on the same path, so a second Open sees only what reached
    /// the disk.
    /// </summary>
    private DurableFile Open(long maxBytes = DurableFile.DefaultMaxBytes) => new(_dir.File("records.json"), new FixedTime(Noon), maxBytes);

    [Fact]
    public void A_write_replaces_the_file_whole_and_leaves_no_temp_file()
    {
        var file = Open();
        Assert.Equal(DurableReadStatus.Missing, file.Read().Status);

        Assert.Null(file.Write("{\"a\": 1}"u8));
        Assert.Null(file.Write("{\"b\": 22}"u8));

        var read = Open().Read();
        Assert.Equal(DurableReadStatus.Read, read.Status);
        Assert.Equal("{\"b\": 22}"u8.ToArray(), read.Bytes);
        Assert.Equal(new[] { "records.json" }, _dir.FileNames());
    }

    [Fact]
    public void A_write_creates_a_missing_folder()
    {
        var file = new DurableFile(_dir.File("sub/records.json"));
        Assert.Null(file.Write("[]"u8));
        Assert.Equal("[]", File.ReadAllText(_dir.File("sub/records.json")));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("pipe")]
    public void What_is_not_a_regular_file_is_never_opened_nor_replaced(string kind)
    {
        var path = _dir.File("records.json");
        // Opening a pipe for reading normally blocks until a writer appears, so code that opened
        // it would hang here instead of failing.
        if (kind == "folder") Directory.CreateDirectory(path);
        else MakeFifo(path);

        var file = Open();
        var read = file.Read();

        Assert.Equal(DurableReadStatus.Unreadable, read.Status);
        Assert.Contains("not a regular file", read.Problem);
        Assert.NotNull(file.Write("{}"u8));
        // For the folder case this shows it is still there; for the pipe it shows only that no
        // folder took its place.
        Assert.Equal(kind == "folder", Directory.Exists(path));
        Assert.Equal(new[] { "records.json" }, _dir.FileNames());
    }

    [Fact]
    public void A_file_over_the_size_cap_counts_as_damaged_and_is_kept_aside_whole()
    {
        // Twice the cap of 1024 set below, so the size alone makes the file damaged, whatever it
        // contains.
        File.WriteAllBytes(_dir.File("records.json"), new byte[2048]);
        var file = Open(maxBytes: 1024);

        Assert.Equal(DurableReadStatus.Damaged, file.Read().Status);
        var aside = file.SetAside("too big");

        Assert.Equal(_dir.File("records.damaged-20310405-123009.json"), aside);
        // The full 2048 bytes must survive: the cap limits what is read, not what is kept aside.
        // The path is then free and writing works again.
        Assert.Equal(2048, new FileInfo(aside!).Length);
        Assert.Null(file.Write("{}"u8));
    }

    [Fact]
    public void Writes_are_refused_when_a_damaged_file_cannot_be_moved_aside()
    {
        var file = Open();
        // With no file to move, SetAside returns null, and from then on this instance refuses
        // writes with the message held in WritesRefused.
        Assert.Null(file.SetAside("nothing there to move"));

        Assert.NotNull(file.WritesRefused);
        Assert.Equal(file.WritesRefused, file.Write("{}"u8));
        Assert.Empty(_dir.FileNames());
    }

    [Fact]
    public void Temp_files_left_by_cut_writes_are_dropped_and_other_files_kept()
    {
        File.WriteAllText(_dir.File("records.json"), "whole");
        File.WriteAllText(_dir.File("records.json.tmp"), "cut");
        File.WriteAllText(_dir.File("records.json.311-4.tmp"), "cut");
        File.WriteAllText(_dir.File("records.json.bak"), "someone's");
        File.WriteAllText(_dir.File("prefs.json.9-9.tmp"), "not ours");

        Assert.Equal("whole"u8.ToArray(), Open().Read().Bytes);
        // Only names that start with records.json and end in .tmp are removed, with or without a
        // middle part such as 311-4. The .bak file and the temp file of prefs.json stay.
        Assert.Equal(new[] { "prefs.json.9-9.tmp", "records.json", "records.json.bak" }, _dir.FileNames());
    }

    [Theory]
    [InlineData(28, "the disk is full")]
    [InlineData(30, "the disk is read-only")]
    [InlineData(13, "permission denied")]
    public void A_failure_reads_the_same_for_one_cause_whatever_the_file(int errno, string reason)
    {
        // The second argument becomes the HResult of the exception and carries the error number.
        // The two messages differ only in path, so equal reasons show that the path does not leak
        // into them.
        var a = StorageFailure.Of(new IOException("No luck : '/data/a.json.1-1.tmp'", errno));
        var b = StorageFailure.Of(new IOException("No luck : '/data/b.json.1-2.tmp'", errno));

        Assert.Equal(reason, a.Reason);
        Assert.Equal(a.Reason, b.Reason);
        Assert.Contains("/data/a.json", a.Detail);
    }

    private static void MakeFifo(string path)
    {
        // Runs the system's mkfifo command, so the pipe case needs a platform that has it on the
        // path.
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
