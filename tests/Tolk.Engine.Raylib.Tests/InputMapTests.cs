/*
 * Checks the two tables that tie the engine's keys and pad buttons to raylib's codes. For each
 * table one test covers the whole of it, asking that no engine value is missing or listed twice
 * and that no raylib code is shared, while a theory pins single entries to their numbers. Both
 * kinds are needed: a table with two entries swapped is still complete and free of repeats, and
 * only the numbers show the mistake.
 */
using Tolk.Engine.Input;
using Xunit;

namespace Tolk.Engine.Raylib.Tests;

/// <summary>
/// The window's keys and pad buttons as the engine names them. Expected codes are raylib's own
/// numbering (printable keys by their ASCII code, the rest from 256 on), so a shifted or swapped
/// entry shows up as the wrong physical key.
/// </summary>
public sealed class InputMapTests
{
    [Fact]
    public void EveryEngineKeyReadsExactlyOneRaylibKeyAndNoTwoShareOne()
    {
        var map = RaylibInputSource.Keys;
        // Sorting both sides makes the order of the table irrelevant, while a missing or repeated
        // engine key still changes the array. Key.None is left out and must not have an entry.
        var engineKeys = Enum.GetValues<Key>().Where(k => k != Key.None).Order().ToArray();
        Assert.Equal(engineKeys, map.Select(m => m.Key).Order().ToArray());
        // Names the clashing keys in the failure: if A and Z read one raylib key, the list holds
        // "A+Z".
        var shared = map.GroupBy(m => m.Raylib).Where(g => g.Count() > 1).Select(g => string.Join("+", g.Select(m => m.Key))).ToArray();
        Assert.Empty(shared);
    }

    /// <summary>
    /// Digit0 comes before Digit1 in this numbering, and the arrows run right, left, down, up.
    /// Single also fails a case whose key is missing from the table or listed twice.
    /// </summary>
    [Theory]
    [InlineData(Key.Digit1, 49)]
    [InlineData(Key.Digit9, 57)]
    [InlineData(Key.Digit0, 48)]
    [InlineData(Key.A, 65)]
    [InlineData(Key.Z, 90)]
    [InlineData(Key.F1, 290)]
    [InlineData(Key.F12, 301)]
    [InlineData(Key.Space, 32)]
    [InlineData(Key.Escape, 256)]
    [InlineData(Key.Enter, 257)]
    [InlineData(Key.Tab, 258)]
    [InlineData(Key.Backspace, 259)]
    [InlineData(Key.Right, 262)]
    [InlineData(Key.Left, 263)]
    [InlineData(Key.Down, 264)]
    [InlineData(Key.Up, 265)]
    [InlineData(Key.LeftShift, 340)]
    [InlineData(Key.LeftControl, 341)]
    [InlineData(Key.LeftAlt, 342)]
    [InlineData(Key.RightShift, 344)]
    [InlineData(Key.RightControl, 345)]
    [InlineData(Key.RightAlt, 346)]
    [InlineData(Key.Minus, 45)]
    [InlineData(Key.Equals, 61)]
    [InlineData(Key.LeftBracket, 91)]
    [InlineData(Key.Backslash, 92)]
    [InlineData(Key.RightBracket, 93)]
    [InlineData(Key.Semicolon, 59)]
    [InlineData(Key.Apostrophe, 39)]
    [InlineData(Key.Comma, 44)]
    [InlineData(Key.Period, 46)]
    [InlineData(Key.Slash, 47)]
    [InlineData(Key.Grave, 96)]
    [InlineData(Key.Insert, 260)]
    [InlineData(Key.Delete, 261)]
    [InlineData(Key.PageUp, 266)]
    [InlineData(Key.PageDown, 267)]
    [InlineData(Key.Home, 268)]
    [InlineData(Key.End, 269)]
    public void AKeyReadsThePhysicalKeyOfItsName(Key key, int raylibCode) =>
        Assert.Equal(raylibCode, (int)RaylibInputSource.Keys.Single(m => m.Key == key).Raylib);

    // raylib numbers pad buttons by place: face buttons from the top clockwise (left face 1-4, right
    // face 5-8), shoulders 9-12, the middle row 13-15.
    [Theory]
    [InlineData(GamepadButton.North, 5)]
    [InlineData(GamepadButton.East, 6)]
    [InlineData(GamepadButton.South, 7)]
    [InlineData(GamepadButton.West, 8)]
    [InlineData(GamepadButton.DPadUp, 1)]
    [InlineData(GamepadButton.DPadRight, 2)]
    [InlineData(GamepadButton.DPadDown, 3)]
    [InlineData(GamepadButton.DPadLeft, 4)]
    [InlineData(GamepadButton.LeftShoulder, 9)]
    [InlineData(GamepadButton.LeftTrigger, 10)]
    [InlineData(GamepadButton.RightShoulder, 11)]
    [InlineData(GamepadButton.RightTrigger, 12)]
    [InlineData(GamepadButton.Select, 13)]
    [InlineData(GamepadButton.Start, 15)]
    public void APadButtonReadsTheButtonInItsPlace(GamepadButton button, int raylibCode) =>
        Assert.Equal(raylibCode, (int)RaylibInputSource.Pads.Single(m => m.Button == button).Raylib);

    [Fact]
    public void EveryPadButtonIsReadAndNoTwoShareOne()
    {
        var map = RaylibInputSource.Pads;
        // No value is filtered out here, unlike in the key test, so a button added to the enum
        // needs an entry in the table.
        Assert.Equal(Enum.GetValues<GamepadButton>().Order().ToArray(), map.Select(m => m.Button).Order().ToArray());
        // Fewer distinct codes than entries means that two buttons share one.
        Assert.Equal(map.Length, map.Select(m => m.Raylib).Distinct().Count());
    }
}
