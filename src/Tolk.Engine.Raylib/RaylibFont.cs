/*
 * Loads a TrueType file into a glyph atlas once, then measures and draws text from managed tables.
 * The constructor builds two of them: character to glyph index, and glyph index to advance.
 * Measure, LineWidth and Draw look characters up through Glyph and scale advances by size over
 * BaseSize, so measured and drawn widths agree. Loading creates a texture, so the window must be
 * open first.
 */
using System.Numerics;
using Raylib_cs;
using Tolk.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Tolk.Engine.Raylib;

/// <summary>
/// A TTF atlas plus a managed advance table, so text is laid out and drawn per codepoint without
/// converting strings to native memory every frame.
/// </summary>
public sealed class RaylibFont : ITextMeasurer, IDisposable
{
    public const string DefaultPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>
    /// Covers U+0000 to U+27FF, which takes in every codepoint that Codepoints asks for; the
    /// highest is U+2713.
    /// </summary>
    private const int TableSize = 0x2800;
    private readonly int[] _glyphIndex = new int[TableSize];
    /// <summary>
    /// Indexed by glyph, not by character, in pixels at the font's BaseSize.
    /// </summary>
    private readonly float[] _advance;
    private readonly int _fallback;
    private Font _font;

    public RaylibFont(string? path = null, int atlasSize = 72)
    {
        path ??= DefaultPath;
        int[] codepoints = Codepoints();
        bool fromFile = File.Exists(path);
        _font = fromFile ? RL.LoadFontEx(path, atlasSize, codepoints, codepoints.Length) : RL.GetFontDefault();
        if (!RL.IsFontValid(_font))
        {
            // The flag is cleared along with the font because it also decides the mipmaps,
            // IsFallback and whether Dispose unloads anything.
            _font = RL.GetFontDefault();
            fromFile = false;
        }

        IsFallback = !fromFile;
        if (fromFile)
        {
            RL.GenTextureMipmaps(ref _font.Texture);
            RL.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        }

        _advance = new float[_font.GlyphCount];
        unsafe
        {
            for (int i = 0; i < _font.GlyphCount; i++)
            {
                GlyphInfo g = _font.Glyphs[i];
                // A glyph that reports no advance takes its atlas width, or the next character
                // would land on top of it.
                _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[i].Width;
            }
        }

        for (int c = 0; c < TableSize; c++)
        {
            // Zero is a real glyph index, so a missing character needs -1.
            _glyphIndex[c] = -1;
        }

        unsafe
        {
            for (int i = 0; i < _font.GlyphCount; i++)
            {
                int cp = _font.Glyphs[i].Value;
                // The unsigned cast turns a negative value into a huge one, so one comparison
                // checks both ends.
                if ((uint)cp < TableSize)
                {
                    _glyphIndex[cp] = i;
                }
            }
        }

        _fallback = (uint)'?' < TableSize && _glyphIndex['?'] >= 0 ? _glyphIndex['?'] : 0;
    }

    /// <summary>True when the TTF could not be loaded and raylib's built-in font is used.</summary>
    public bool IsFallback { get; }

    internal Font Font => _font;

    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        float scale = size / _font.BaseSize;
        float widest = 0f;
        float line = 0f;
        // Empty text has no height, while "a\n" counts as two lines.
        int lines = text.IsEmpty ? 0 : 1;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0f;
                lines++;
                continue;
            }

            line += _advance[Glyph(c)] * scale;
        }

        return new Vector2(MathF.Max(widest, line), lines * size);
    }

    /// <summary>
    /// Stops at the first line break; Draw uses it to place one line at a time.
    /// </summary>
    internal float LineWidth(ReadOnlySpan<char> text, float size)
    {
        float scale = size / _font.BaseSize;
        float w = 0f;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                break;
            }

            w += _advance[Glyph(c)] * scale;
        }

        return w;
    }

    internal void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Color4 color, TextAlign align)
    {
        float scale = size / _font.BaseSize;
        var tint = new Color(color.R, color.G, color.B, color.A);
        float y = position.Y;
        while (true)
        {
            int nl = text.IndexOf('\n');
            ReadOnlySpan<char> line = nl >= 0 ? text[..nl] : text;
            float x = position.X;
            if (align != TextAlign.Left)
            {
                float w = LineWidth(line, size);
                x -= align == TextAlign.Center ? w * 0.5f : w;
            }

            foreach (char c in line)
            {
                int g = Glyph(c);
                if (c != ' ')
                {
                    unsafe
                    {
                        // Only the drawn position is rounded; x keeps its fraction, so rounding
                        // errors do not add up along the line. The glyph's own codepoint is
                        // passed, so an unknown character is drawn as the fallback.
                        RL.DrawTextCodepoint(_font, _font.Glyphs[g].Value, new Vector2(MathF.Round(x), MathF.Round(y)), size, tint);
                    }
                }

                x += _advance[g] * scale;
            }

            if (nl < 0)
            {
                break;
            }

            text = text[(nl + 1)..];
            y += size;
        }
    }

    public void Dispose()
    {
        // The built-in font belongs to raylib and must not be unloaded here.
        if (!IsFallback && _font.Texture.Id != 0)
        {
            RL.UnloadFont(_font);
        }

        // Zeroes the texture id, so a second call unloads nothing.
        _font = default;
    }

    private int Glyph(char c)
    {
        // Surrogate halves lie beyond the table, so a character outside the basic plane shows as
        // two fallback glyphs.
        int i = c < TableSize ? _glyphIndex[c] : -1;
        return i >= 0 ? i : _fallback;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (int c = 0xA0; c < 0x180; c++)
        {
            list.Add(c);
        }

        // Punctuation and symbols a HUD uses: dashes, quotes, bullet, ellipsis, arrows, ×, ✓-like marks.
        foreach (int c in (ReadOnlySpan<int>)[0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026,
                     0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7, 0x221E])
        {
            // U+00D7 already came with the range above.
            if (!list.Contains(c))
            {
                list.Add(c);
            }
        }

        return [.. list];
    }
}
