using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>
/// A text that names an action's binding (a key badge, "Press Space to start"): remade from the
/// input map when the bindings change or the player moves between keyboard and pad, and shrunk to
/// fit its rect whatever the key's name.
/// </summary>
public sealed class BindingLabel : Component
{
    private GameSettings? _seen;
    private int _seenVersion = -1;
    private bool _seenPad;

    public GameAction Action { get; set; }

    /// <summary>Builds the text from the binding's label; the label alone when null.</summary>
    public Func<string, string>? Format { get; set; }

    public Text? Text { get; set; }

    /// <summary>A rect that widens with the label (a badge becoming a pill), between its built width and <see cref="GrowTo"/>.</summary>
    public RectTransform? Grow { get; set; }

    public float GrowTo { get; set; }

    private float _builtWidth = -1f;

    /// <summary>Adds a label that writes into <paramref name="text"/>.</summary>
    public static BindingLabel For(Text text, GameAction action, Func<string, string>? format = null)
    {
        text.ShrinkToFit = true;
        var label = text.GameObject.AddComponent<BindingLabel>();
        label.Text = text;
        label.Action = action;
        label.Format = format;
        label.Refresh();
        return label;
    }

    protected override void LateUpdate()
    {
        var s = GameSettings.Current;
        if (s == _seen && s.Version == _seenVersion && GameInput.PadInUse == _seenPad) return;
        Refresh();
    }

    public void Refresh()
    {
        var s = GameSettings.Current;
        _seen = s;
        _seenVersion = s.Version;
        _seenPad = GameInput.PadInUse;
        if (Text is null) return;
        var label = GameInput.Label(Action);
        Text.Value = Format is null ? label : Format(label);
        if (Grow is { } grow)
        {
            if (_builtWidth < 0f) _builtWidth = grow.SizeDelta.X;
            // Measured as the headless measurer does; the text still shrinks to fit whatever is left.
            var wanted = Tolk.Engine.Rendering.ApproximateTextMeasurer.Instance.Measure(Text.Value, Text.FontSize).X + Text.FontSize * 0.6f;
            grow.SizeDelta = new System.Numerics.Vector2(Math.Clamp(wanted, _builtWidth, MathF.Max(_builtWidth, GrowTo)), grow.SizeDelta.Y);
        }
    }
}
