using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>
/// Spreads the filled leaderboard rows over the leaderboard's rectangle, centred, as tall as
/// <see cref="MaxStep"/> allows, once the rows exist (the first late update, after every start of the
/// scene); unused places are hidden.
/// </summary>
public sealed class LeaderboardLayout : Component
{
    private bool _done;

    /// <summary>Place containers in place order, children of this object.</summary>
    public IReadOnlyList<RectTransform> Containers { get; set; } = [];

    /// <summary>Largest distance from one row's top to the next.</summary>
    public float MaxStep { get; set; } = 84f;

    public float Gap { get; set; } = 10f;

    protected override void LateUpdate()
    {
        if (_done) return;
        _done = true;
        var filled = 0;
        for (var i = 0; i < Containers.Count; i++)
            if (Containers[i].Transform.ChildCount > 0) filled = i + 1;
        if (filled == 0) return;
        var area = GetComponent<RectTransform>()!.Size;
        var step = MathF.Min(MaxStep, area.Y / filled);
        var top = (area.Y - step * filled) * 0.5f;
        for (var i = 0; i < Containers.Count; i++)
        {
            var c = Containers[i];
            c.GameObject.SetActive(i < filled);
            c.AnchorMin = new Vector2(0.5f, 1f);
            c.AnchorMax = new Vector2(0.5f, 1f);
            c.Pivot = new Vector2(0.5f, 1f);
            c.AnchoredPosition = new Vector2(0, -(top + i * step));
            c.SizeDelta = new Vector2(area.X, step - Gap);
        }
    }
}
