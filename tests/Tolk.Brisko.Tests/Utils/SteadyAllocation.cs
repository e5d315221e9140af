namespace Tolk.Brisko.Tests;

/// <summary>
/// Bytes a repeatable stretch of frames allocates on the test thread. A loaded machine (the other test
/// assemblies run alongside) now and then lets one allocation of the runtime's own fall inside a
/// stretch; a second or third run of it then shows the steady state. Code that allocates per frame
/// allocates in every run and still shows.
/// </summary>
internal static class SteadyAllocation
{
    public static long Of(Action frames, int runs = 3)
    {
        ArgumentNullException.ThrowIfNull(frames);
        long bytes = 0;
        for (var i = 0; i < runs; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            frames();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0) break;
        }
        return bytes;
    }
}
