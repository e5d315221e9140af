using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Input;
using Tolk.Engine.UI;
using EngineInput = Tolk.Engine.Input.Input;

namespace Tolk.Brisko.Shell;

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
        var back = Band(canvas, 0f, 1f).GameObject.AddComponent<Image>();
        back.Color = new UiColor(0.32f, 0.1f, 0.1f, 1f);
        var rows = lines.Count + 1;
        for (var i = 0; i <= lines.Count; i++)
        {
            // Rows from the top down, the quit hint last.
            var top = 0.85f - i * 0.6f / rows;
            var text = Band(canvas, top - 0.6f / rows, top).GameObject.AddComponent<Text>();
            text.Value = i < lines.Count ? lines[i] : QuitHint;
            text.FontSize = i == 0 ? 48 : 26;
            text.Color = i < lines.Count ? UiColor.White : new UiColor(1, 1, 1, 0.7f);
        }
    }

    private static RectTransform Band(Canvas canvas, float bottom, float top)
    {
        var rt = new GameObject("Row", canvas.Transform).AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0.03f, bottom);
        rt.AnchorMax = new Vector2(0.97f, top);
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
