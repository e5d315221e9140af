using System.Diagnostics;
using AllocHarness;

// Per-frame allocation guarantees, measured where nothing else runs: each scenario alone in a
// process of its own, one after another. `alloc-harness` runs them all and fails if any allocates
// more than its limit; `--only NAME` runs one in this process; `--list` names them.
if (args is ["--list"])
{
    foreach (var s in Scenarios.All) Console.WriteLine(s.Name);
    return 0;
}

if (args is ["--only", var name])
{
    var scenario = Array.Find(Scenarios.All, s => s.Name == name);
    if (scenario is null)
    {
        Console.Error.WriteLine($"alloc-harness: no scenario named '{name}' (--list names them)");
        return 2;
    }
    try
    {
        Console.WriteLine($"bytes {scenario.Measure()}");
        return 0;
    }
    catch (Exception e)
    {
        Console.Error.WriteLine($"alloc-harness: {name} failed: {e}");
        return 1;
    }
}

if (args.Length > 0)
{
    Console.Error.WriteLine("usage: alloc-harness [--list | --only NAME]");
    return 2;
}

var self = Environment.ProcessPath ?? throw new InvalidOperationException("the harness cannot find its own executable");
var viaHost = Path.GetFileNameWithoutExtension(self) == "dotnet";
var failed = 0;
Console.WriteLine($"{"scenario",-40} {"bytes",10} {"limit",8}  runs");
foreach (var scenario in Scenarios.All)
{
    // Two processes each: now and then, on a loaded machine, the runtime's own start-up work (some
    // 6 KB, once per process) lands in a measured stretch. Steady-state allocation shows in both.
    var first = Measure(scenario.Name);
    var second = Measure(scenario.Name);
    var runs = $"{first.Figure}, {second.Figure}";
    if (first.Bytes is not { } a || second.Bytes is not { } b)
    {
        failed++;
        Console.WriteLine($"{scenario.Name,-40} {"-",10} {scenario.MaxBytes,8}  {runs}  FAILED");
        Console.WriteLine(first.Bytes is null ? first.Output : second.Output);
        continue;
    }
    var bytes = Math.Min(a, b);
    var over = bytes > scenario.MaxBytes;
    if (over) failed++;
    Console.WriteLine($"{scenario.Name,-40} {bytes,10} {scenario.MaxBytes,8}  {runs}{(over ? "  OVER" : "")}");
}
Console.WriteLine(failed == 0 ? $"alloc-harness: all {Scenarios.All.Length} scenarios within their limits" : $"alloc-harness: {failed} of {Scenarios.All.Length} scenarios failed");
return failed == 0 ? 0 : 1;

(long? Bytes, string Figure, string Output) Measure(string name)
{
    var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true };
    if (viaHost) start.ArgumentList.Add(typeof(Scenario).Assembly.Location);
    start.ArgumentList.Add("--only");
    start.ArgumentList.Add(name);
    using var child = Process.Start(start)!;
    var errors = child.StandardError.ReadToEndAsync();
    var output = child.StandardOutput.ReadToEnd();
    child.WaitForExit();
    var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("bytes ", StringComparison.Ordinal));
    if (child.ExitCode != 0 || line is null || !long.TryParse(line.AsSpan(6).Trim(), out var bytes))
        return (null, $"exit {child.ExitCode}", output + errors.Result);
    return (bytes, bytes.ToString(System.Globalization.CultureInfo.InvariantCulture), output);
}
