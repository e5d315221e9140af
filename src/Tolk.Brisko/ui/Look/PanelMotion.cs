using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>
/// What a panel's animation poses: the fade and gating of its canvas group and the slide and scale of
/// its content, relative to where the content was laid out.
/// </summary>
public sealed class PanelMotion : Component
{
    private Vector2 _rest;
    private bool _hasRest;

    public CanvasGroup? Group { get; set; }

    /// <summary>The part that slides and scales; none for a fade only.</summary>
    public RectTransform? Content { get; set; }

    public void Apply(float alpha, float offsetY, float scale, bool blocksRaycasts, bool interactable)
    {
        if (Group is { } group)
        {
            group.Alpha = alpha;
            group.BlocksRaycasts = blocksRaycasts;
            group.Interactable = interactable;
        }
        if (Content is not { } content) return;
        if (!_hasRest)
        {
            _rest = content.AnchoredPosition;
            _hasRest = true;
        }
        var position = new Vector2(_rest.X, _rest.Y + offsetY);
        if (content.AnchoredPosition != position) content.AnchoredPosition = position;
        var s = new Vector3(scale, scale, 1f);
        if (content.Transform.LocalScale != s) content.Transform.LocalScale = s;
    }
}
