using Xunit;

namespace Tolk.Engine.Raylib.Tests;

/// <summary>The music stream is fed in fixed chunks cut from a loop: the loop plays on across chunks with nothing skipped or repeated.</summary>
public sealed class MusicLoopTests
{
    [Theory]
    [InlineData(3, 8)]     // a loop shorter than a chunk wraps within one
    [InlineData(10, 4)]    // a chunk boundary falls inside the loop
    [InlineData(8, 8)]     // loop and chunk of one length
    public void ChunksInARowPlayTheLoopOverAndOver(int loopLength, int chunkLength)
    {
        var loop = Enumerable.Range(0, loopLength).Select(i => (float)i).ToArray();
        int cursor = 0;
        var played = new List<float>();
        var chunk = new float[chunkLength];
        for (int n = 0; n < 5; n++)
        {
            RaylibAudioBackend.FillFromLoop(loop, ref cursor, chunk);
            played.AddRange(chunk);
        }

        Assert.Equal(Enumerable.Range(0, 5 * chunkLength).Select(i => (float)(i % loopLength)), played);
    }
}
