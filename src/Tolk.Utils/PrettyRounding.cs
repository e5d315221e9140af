namespace Tolk.Utils;

/// <summary>
/// Cuts counts down to two or three significant digits aligned on thousands, so a short text in
/// thousands or millions shows one decimal for a one- or two-digit leading group and none for three.
/// </summary>
public static class PrettyRounding
{
    public static int Round(int source)
    {
        if (source < 10)
        {
            return source;
        }

        if (source < 1000)
        {
            return source - source % 10;
        }

        var digits = CountDigits(source);
        var b = PowerOfTen(digits - digits % 3 - 3);
        var c = PowerOfTen(digits - (digits - 1) % 3 - 2);
        return source / b * b / c * c;
    }

    private static int CountDigits(int value)
    {
        var digits = 1;
        while (value >= 10)
        {
            value /= 10;
            digits++;
        }

        return digits;
    }

    private static int PowerOfTen(int exponent)
    {
        var result = 1;
        for (var i = 0; i < exponent; i++)
        {
            result *= 10;
        }

        return result;
    }
}
