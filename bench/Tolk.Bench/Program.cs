/*
 * Starts the benchmark named by the first argument, or "loop" when there is none, and returns its
 * exit code. The whole array is passed on, so those harnesses read their options from index 1; an
 * unknown name returns 2.
 */
namespace Tolk.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "loop";
        switch (which)
        {
            case "loop":
                return LoopFrameHarness.Run();
            case "race":
                return RaceFrameHarness.Run(args);
            case "levels":
                return LevelsWindowHarness.Run(args);
            case "micro":
                return Micro.MicroBenchmarks.Run(args);
            default:
                Console.Error.WriteLine($"unknown benchmark '{which}'; available: loop, race, levels, micro");
                return 2;
        }
    }
}
