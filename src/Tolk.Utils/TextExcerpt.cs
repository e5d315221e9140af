namespace Tolk.Utils;

/// <summary>
/// Short quotes of outside text for messages and logs: a damaged file can hold megabytes in one
/// value, and a message that quotes it whole floods the log.
/// </summary>
public static class TextExcerpt
{
    /// <summary>Most characters of outside text a message quotes.</summary>
    public const int MaxLength = 60;

    /// <summary>The text itself when short, else its start, an ellipsis and its full length.</summary>
    public static string Of(string? text, int maxLength = MaxLength)
    {
        if (text is null) return "";
        if (text.Length <= maxLength) return text;
        var cut = maxLength;
        // Never split a surrogate pair: the half left over is not a character.
        if (char.IsHighSurrogate(text[cut - 1])) cut--;
        return $"{text.AsSpan(0, cut)}… ({text.Length} characters)";
    }
}
