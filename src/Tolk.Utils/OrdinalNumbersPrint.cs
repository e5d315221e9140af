using System.Globalization;

namespace Tolk.Utils;

/// <summary>Writes places as English ordinals: 1st, 2nd, 3rd, 4th, 11th, 21st.</summary>
public static class OrdinalNumbersPrint
{
    // Places change many times a race: the ones a race can have are made once.
    private const int CachedCount = 64;
    private static readonly string?[] Cached = new string?[CachedCount];

    public static string ToOrdinal(int num)
    {
        if (num is > 0 and < CachedCount) return Cached[num] ??= Make(num);
        return Make(num);
    }

    private static string Make(int num)
    {
        var digits = num.ToString(CultureInfo.InvariantCulture);
        if (num <= 0)
        {
            return digits;
        }

        return digits + Suffix(num);
    }

    private static string Suffix(int num)
    {
        switch (num % 100)
        {
            case 11:
            case 12:
            case 13:
                return "th";
        }

        return (num % 10) switch
        {
            3 => "rd",
            2 => "nd",
            1 => "st",
            _ => "th",
        };
    }
}
