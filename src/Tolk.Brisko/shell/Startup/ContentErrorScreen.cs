using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Input;
using Tolk.Engine.UI;
using EngineInput = Tolk.Engine.Input.Input;

namespace Tolk.Brisko.Shell.Startup;

/// <summary>
/// The only scene when the content leaves nothing to play: what is wrong, in which file, how to
/// mend it. Esc, Enter, Space, a click or a gamepad button quits; the host then exits with a failure code.
/// </summary>
public sealed class ContentErrorScreen : Component
{
    public const string SceneName = "ContentErrorScene";
    public const string QuitHint = "Press Esc, Enter or Space, or click, to quit.";

    /// <summary>Builds the screen's canvas with <paramref name="lines"/>: a title line, then the details.</summary>
    public static void Build(Scene scene, IReadOnlyList<string> lines)
    {
        new GameObject("ContentErrorScreen").AddComponent<ContentErrorScreen>();
        var canvas = new GameObject("ContentErrorCanvas").AddComponent<Canvas>();
        canvas.SortOrder = 50;
        var back = Band(canvas, 0f, 0f, 1f, 1f).GameObject.AddComponent<Image>();
        back.Color = new UiColor(0.32f, 0.1f, 0.1f, 1f);
        var rows = new List<(string text, float size, UiColor color)> { (lines[0], 52, UiColor.White) };
        for (var i = 1; i < lines.Count; i++)
            foreach (var part in Wrap(lines[i], RowCharacters)) rows.Add((part, 28, UiColor.White));
        rows.Add(("", 28, UiColor.White));
        rows.Add((QuitHint, 28, new UiColor(1, 1, 1, 0.7f)));
        const float rowHeight = 0.07f;
        for (var i = 0; i < rows.Count; i++)
        {
            // Rows from the top down: the title, the file and the fix, the quit hint last.
            var top = 0.85f - i * rowHeight - (i > 0 ? rowHeight : 0f);
            var text = Band(canvas, 0.04f, top - rowHeight, 0.96f, top).GameObject.AddComponent<Text>();
            (text.Value, text.FontSize, text.Color) = rows[i];
        }
    }

    /// <summary>Most characters of a row at its font size across the reference width.</summary>
    private const int RowCharacters = 100;

    /// <summary>Splits <paramref name="line"/> at spaces into rows of at most <paramref name="width"/> characters (a longer word gets a row of its own).</summary>
    public static List<string> Wrap(string line, int width)
    {
        var rows = new List<string>();
        var row = "";
        foreach (var word in line.Split(' '))
        {
            if (row.Length > 0 && row.Length + 1 + word.Length > width)
            {
                rows.Add(row);
                row = "";
            }
            row = row.Length == 0 ? word : row + " " + word;
        }
        rows.Add(row);
        return rows;
    }

    private static RectTransform Band(Canvas canvas, float left, float bottom, float right, float top)
    {
        var rt = new GameObject("Row", canvas.Transform).AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(left, bottom);
        rt.AnchorMax = new Vector2(right, top);
        rt.SizeDelta = Vector2.Zero;
        return rt;
    }

    protected override void Update()
    {
        if (EngineInput.GetKeyDown(Key.Escape) || EngineInput.GetKeyDown(Key.Enter) || EngineInput.GetKeyDown(Key.Space) || EngineInput.GetMouseButtonDown(0) || EngineInput.GetButtonDown(GamepadButton.South)
            || EngineInput.GetButtonDown(GamepadButton.Start) || EngineInput.GetButtonDown(GamepadButton.East))
            Application.Quit();
    }
}
