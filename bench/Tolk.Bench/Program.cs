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
            default:
                Console.Error.WriteLine($"unknown benchmark '{which}'; available: loop");
                return 2;
        }
    }
}
