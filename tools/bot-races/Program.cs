/*
 * Races bots through the levels and turns unfinished races into an exit code. The parent reads the
 * level list, starts this same program once per level with --one, and gathers output and exit
 * codes by level index. A child races its level with each seed in turn and reports 0 or 1. The
 * parent prints only after all children have ended, so the report keeps catalogue order however
 * they overlap.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tolk.Engine;
using Tolk.Brisko.Tests.Bots;

// Every bot must finish every shipped level. `bot-races [--seeds N] [--jobs J] [--level FILE]` races
// each catalogue level (or the one given) with seeds 1..N, each level in a process of its own, J at
// a time, prints one line per level and every race a runner did not finish, and exits 1 if any.
// `--one FILE --seeds N` races one level in this process.
var seeds = 50;
// Integer division gives 0 on a single processor, hence the floor of 1.
var jobs = Math.Max(1, Environment.ProcessorCount / 2);
string? only = null;
string? one = null;
// A case that takes a value also steps past it. A missing or unusable value, such as --seeds 0,
// falls through to the usage text.
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--seeds" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0: seeds = n; i++; break;
        case "--jobs" when i + 1 < args.Length && int.TryParse(args[i + 1], out var j) && j > 0: jobs = j; i++; break;
        case "--level" when i + 1 < args.Length: only = args[++i]; break;
        case "--one" when i + 1 < args.Length: one = args[++i]; break;
        default:
            Console.Error.WriteLine("usage: bot-races [--seeds N] [--jobs J] [--level FILE]");
            return 2;
    }
}

var levelsFolder = Path.Combine(Application.ContentFolder, "levels");
// The child leaves here, before the part that would start more processes.
if (one is not null) return RaceOne(Path.Combine(levelsFolder, one), seeds);

string[] files;
if (only is not null) files = [only];
else
{
    using var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(levelsFolder, "catalogue.json")));
    files = catalogue.RootElement.GetProperty("levels").EnumerateArray().Select(l => l.GetProperty("file").GetString()!).ToArray();
}

var self = Environment.ProcessPath ?? throw new InvalidOperationException("the harness cannot find its own executable");
// Run through the dotnet host, the process path names the host, so the assembly must be passed as
// its first argument.
var viaHost = Path.GetFileNameWithoutExtension(self) == "dotnet";
var outputs = new string[files.Length];
var codes = new int[files.Length];
var clock = Stopwatch.StartNew();
Parallel.For(0, files.Length, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
{
    var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true };
    if (viaHost) start.ArgumentList.Add(typeof(Program).Assembly.Location);
    foreach (var a in new[] { "--one", files[i], "--seeds", seeds.ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
    using var child = Process.Start(start)!;
    // Read alongside standard output: a child blocked on a full error pipe would never close its
    // output, and both sides would wait for ever.
    var errors = child.StandardError.ReadToEndAsync();
    var output = child.StandardOutput.ReadToEnd();
    child.WaitForExit();
    // Codes 0 and 1 are verdicts; with other codes the error text is kept too.
    outputs[i] = child.ExitCode is 0 or 1 ? output : output + errors.Result;
    codes[i] = child.ExitCode;
});
for (var i = 0; i < files.Length; i++) Console.Write($"{i + 1,2}. {outputs[i]}");
// A crashed child counts as a failed level as well.
var failed = codes.Count(c => c != 0);
Console.WriteLine(failed == 0
    ? $"bot-races: every runner finished every race: {files.Length} levels x {seeds} seeds in {clock.Elapsed.TotalSeconds:0} s"
    : $"bot-races: {failed} of {files.Length} levels had a runner that did not finish");
return failed == 0 ? 0 : 1;

static int RaceOne(string file, int seeds)
{
    var level = File.ReadAllText(file);
    var name = Path.GetFileName(file);
    var misses = new List<string>();
    // Covers finishers only, so it stays 0 if nobody finishes.
    var slowest = 0f;
    for (var seed = 1; seed <= seeds; seed++)
    {
        var results = RaceWatch.Race(level, seed);
        foreach (var r in results)
        {
            if (r.FinishTime is { } t) slowest = MathF.Max(slowest, t);
            else misses.Add($"    seed {seed}: {r.Name} ({r.Coalition}, skill {r.Skill:0.0}) did not finish");
        }
    }
    Console.WriteLine($"{name}: {seeds} races, {misses.Count} runners did not finish, slowest finish {slowest:0.0} s");
    foreach (var m in misses) Console.WriteLine(m);
    return misses.Count == 0 ? 0 : 1;
}
