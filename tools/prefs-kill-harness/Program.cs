/*
 * Tests that saved preferences survive a process being killed in the middle of writing. The parent
 * starts this program again as a child, which raises a counter, saves it and prints it in an
 * endless loop. After a random delay the parent kills the child, opens the same folder and
 * compares the stored counter with the last whole line printed. Runs share one folder, so each
 * child continues from the value the previous one left, and that value is the baseline for the
 * next check.
 */
using System.Diagnostics;
using System.Globalization;
using Tolk.Engine.Prefs;

namespace PrefsKillHarness;

/// <summary>
/// Kills a process that is busy writing preferences at random moments and checks that the
/// file it leaves behind always loads cleanly and holds a value the writer really wrote.
///   prefs-kill-harness [--runs N] [--seed S] [--dir FOLDER]   parent: run the check
///   prefs-kill-harness child FOLDER                           child: write until killed
/// </summary>
public static class Program
{
    /// <summary>
    /// Child and parent must use the same key, since the parent checks the value that the child
    /// stored.
    /// </summary>
    private const string Key = "counter";
    private const int MinKillMs = 0;
    private const int MaxKillMs = 100;
    /// <summary>
    /// Limits only the wait for the first printed value; the kill delay starts after it.
    /// </summary>
    private const int StartTimeoutMs = 10_000;

    public static int Main(string[] args)
    {
        try
        {
            if (args.Length >= 1 && args[0] == "child")
                return args.Length == 2 ? RunChild(args[1]) : Usage();
            return RunParent(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return Usage();
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: prefs-kill-harness [--runs N] [--seed S] [--dir FOLDER] | child FOLDER");
        return 2;
    }

    /// <summary>
    /// Ends by itself only on failure: 3 if the existing file does not load, 4 if a save fails. The
    /// parent treats any such exit as a failed run.
    /// </summary>
    private static int RunChild(string folder)
    {
        var store = new PrefsStore(folder);
        if (store.LoadProblem is not null)
        {
            Console.Error.WriteLine(store.LoadProblem);
            return 3;
        }

        // Continues from the stored value, which lets the parent check that the first printed
        // number is one above its baseline.
        var value = store.GetInt(Key, 0);
        var stdout = Console.Out;
        while (true)
        {
            value++;
            store.SetInt(Key, value);
            if (!store.Flush())
            {
                Console.Error.WriteLine(store.SaveProblem);
                return 4;
            }

            // Printed only after the write landed: a printed value must survive the kill.
            stdout.WriteLine(value.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static int RunParent(string[] args)
    {
        var runs = 100;
        var seed = Environment.TickCount;
        string? folder = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Every option takes a value, so this is read before the name is looked at, and a lone
            // last argument is reported as lacking one.
            var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value.", nameof(args));
            switch (args[i])
            {
                case "--runs": runs = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--dir": folder = value; break;
                default: throw new ArgumentException($"Unknown option {args[i]}.", nameof(args));
            }

            i++;
        }

        // A folder made here is deleted only after a pass. After a failure it stays for
        // inspection, and a folder given by the caller is kept either way.
        var ownFolder = folder is null;
        folder ??= Path.Combine(Path.GetTempPath(), "prefs-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);

        var random = new Random(seed);
        var failures = 0;
        var runsWithWrites = 0;
        var leftoverTemps = 0;
        var totalPrinted = 0L;
        // A folder passed in may already hold a counter; a fresh one gives 0, so the first child
        // should start at 1.
        var expectedFloor = new PrefsStore(folder).GetInt(Key, 0);

        Console.WriteLine($"prefs kill harness: {runs} runs, seed {seed}, folder {folder}");
        for (var run = 1; run <= runs; run++)
        {
            // The upper bound of Next is exclusive, so 1 is added to make 100 ms possible.
            var killAfter = random.Next(MinKillMs, MaxKillMs + 1);
            var result = RunOnce(folder, killAfter);
            var problem = result.Problem;

            // Left-over temporary files are counted for the summary but do not fail a run.
            if (problem is null && Directory.GetFiles(folder, PrefsStore.FileName + ".*tmp").Length > 0)
                leftoverTemps++;

            // Counted before the store opens, so that a file set aside during this load shows up
            // as an increase below.
            var damagedBefore = Directory.GetFiles(folder, "prefs.damaged-*").Length;
            var store = new PrefsStore(folder);
            var found = store.GetInt(Key, 0);
            // A child that printed nothing is held to the baseline.
            var lastPrinted = result.LastPrinted ?? expectedFloor;
            // The first problem found is kept. The stored value may be one ahead of the output,
            // because the kill can fall between saving and printing: after a printed 41 the file
            // may hold 41 or 42, while 40 is a lost write.
            if (problem is null && store.LoadProblem is not null)
                problem = "load problem: " + store.LoadProblem;
            else if (problem is null && result.FirstPrinted is { } first && first != expectedFloor + 1)
                problem = $"child started at {first}, expected {expectedFloor + 1}";
            else if (problem is null && (found < lastPrinted || found > lastPrinted + 1))
                problem = $"file holds {found}, but the child last printed {lastPrinted} (expected {lastPrinted} or {lastPrinted + 1})";

            if (problem is null && Directory.GetFiles(folder, "prefs.damaged-*").Length > damagedBefore)
                problem = "a damaged file was set aside";

            if (result.LastPrinted is not null)
                runsWithWrites++;
            totalPrinted += result.PrintedCount;

            if (problem is not null)
            {
                failures++;
                Console.WriteLine($"run {run,3}: FAIL after {killAfter} ms: {problem}");
            }

            // Taken from the file, not from the output: if 41 was printed but 42 stored, the next
            // child must start at 43.
            expectedFloor = found;
        }

        Console.WriteLine($"runs: {runs}, failed: {failures}, runs that wrote before the kill: {runsWithWrites}, " +
                          $"values written: {totalPrinted}, final value: {expectedFloor}, kills that left a temp file: {leftoverTemps}");
        Console.WriteLine(failures == 0 ? "PASS" : "FAIL");

        if (ownFolder && failures == 0)
            Directory.Delete(folder, recursive: true);
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// The first and last values are null when no whole line was read, which differs from a printed
    /// 0.
    /// </summary>
    private readonly record struct RunResult(int? FirstPrinted, int? LastPrinted, int PrintedCount, string? Problem);

    private static RunResult RunOnce(string folder, int killAfterMs)
    {
        var start = ChildStartInfo(folder);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("Could not start the child process.");

        // The kill is timed from the child's first saved value, so every kill lands among writes
        // rather than in the runtime's start-up.
        var firstLine = child.StandardOutput.ReadLineAsync();
        // On a timeout the child is killed and waited for, so it no longer writes to the folder
        // when the parent opens it.
        if (!firstLine.Wait(StartTimeoutMs))
        {
            child.Kill();
            child.WaitForExit();
            return new RunResult(null, null, 0, $"child saved nothing within {StartTimeoutMs} ms");
        }
        Thread.Sleep(killAfterMs);
        // Read before the kill, since afterwards an early exit could not be told from the kill
        // itself.
        var exitedByItself = child.HasExited;
        if (!exitedByItself)
            child.Kill(); // SIGKILL: no finalisers, no flushing, like a crash.

        // ReadLine strips the line end, so it is put back for the loop below. A null line means
        // the output closed before anything was printed, which leaves nothing to parse.
        var output = firstLine.Result is { } line ? line + "\n" + child.StandardOutput.ReadToEnd() : "";
        var errors = child.StandardError.ReadToEnd();
        child.WaitForExit();

        int? first = null, last = null;
        var count = 0;
        var lineStart = 0;
        for (var i = 0; i < output.Length; i++)
        {
            if (output[i] != '\n')
                continue;
            // Only whole lines count; a line cut by the kill was not fully printed.
            var value = int.Parse(output.AsSpan(lineStart, i - lineStart), CultureInfo.InvariantCulture);
            // Values must rise by exactly one. A gap ends the reading, and the result keeps what
            // was counted up to there.
            if (last is { } previous && value != previous + 1)
                return new RunResult(first, last, count, $"child printed {value} after {previous}");
            first ??= value;
            last = value;
            count++;
            lineStart = i + 1;
        }

        // The exit code and error text are reported only if the child stopped before the kill.
        var problem = exitedByItself ? $"child exited by itself with code {child.ExitCode}: {errors.Trim()}" : null;
        return new RunResult(first, last, count, problem);
    }

    /// <summary>
    /// Both streams are redirected because the parent reads the counter from one and failure
    /// details from the other.
    /// </summary>
    private static ProcessStartInfo ChildStartInfo(string folder)
    {
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("Cannot find this program's path.");
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };

        // Started as "dotnet prefs-kill-harness.dll": the child needs the assembly path too.
        if (string.Equals(Path.GetFileNameWithoutExtension(host), "dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add("child");
        start.ArgumentList.Add(folder);
        return start;
    }
}
