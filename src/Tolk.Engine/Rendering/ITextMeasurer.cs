using System.Numerics;

namespace Tolk.Engine.Rendering;

public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of <paramref name="text"/> drawn at pixel height <paramref name="size"/>.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float size);
}

/// <summary>Fixed-advance estimate for headless runs, close to a bold sans at the same size.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        int longest = 0;
        int current = 0;
        int lines = text.IsEmpty ? 0 : 1;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                lines++;
                current = 0;
                continue;
            }

            current++;
            longest = Math.Max(longest, current);
        }

        return new Vector2(longest * size * 0.6f, lines * size);
    }
}
