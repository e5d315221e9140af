using System.Numerics;

namespace Tolk.Engine.UI;

/// <summary>
/// Walks a canvas in draw order (parents before children, siblings in order) for layout, painting and
/// hits. Painting and hits read the layout as <see cref="CanvasRegistry.EnsureLayout"/> left it.
/// </summary>
internal static class UiWalker
{
    /// <summary>Lays out again what was marked below a node whose own layout is current.</summary>
    public static void LayoutChanged(RectTransform node)
    {
        if (!node.DirtyBelow) return;
        var t = node.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt is null) continue;
            if (rt.Dirty) rt.RefreshSelf(node);
            LayoutChanged(rt);
        }
        node.ClearDirtyBelow();
    }

    public static void Paint(Canvas canvas, IUiPainter painter)
    {
        CanvasRegistry.For(canvas.GameObject.Runtime).EnsureLayout();
        PaintNode(canvas.RectTransform, painter, 1f, canvas.ScreenSize.Y);
    }

    public static void PaintAll(List<Canvas> laidOut, IUiPainter painter)
    {
        for (var i = 0; i < laidOut.Count; i++) PaintNode(laidOut[i].RectTransform, painter, 1f, laidOut[i].ScreenSize.Y);
    }

    private static void PaintNode(RectTransform node, IUiPainter painter, float alpha, float screenHeight)
    {
        var go = node.GameObject;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup g && g.IsActiveAndEnabled) alpha *= g.Alpha;
        if (alpha <= 0f) return;
        var context = new UiPaintContext(alpha, screenHeight);
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic && graphic.IsActiveAndEnabled)
            {
                try { graphic.Paint(painter, context); }
                catch (Exception e) { go.Runtime.Report(e); }
            }
        }
        var t = node.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt is not null) PaintNode(rt, painter, alpha, screenHeight);
        }
    }

    /// <summary>Appends the raycast-target graphics below a node that the pointer can reach, in draw order.</summary>
    public static void GatherTargets(RectTransform node, List<Graphic> targets)
    {
        var components = node.GameObject.Components;
        // A group that lets the pointer through does so for its whole subtree: what lies beneath receives it.
        for (var i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup g && g.IsActiveAndEnabled && !g.BlocksRaycasts) return;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic graphic && graphic.RaycastTarget && graphic.IsActiveAndEnabled) targets.Add(graphic);
        var t = node.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt is not null) GatherTargets(rt, targets);
        }
    }

    /// <summary>The top-most of the gathered targets under a window pixel: the last in draw order that it hits.</summary>
    public static Graphic? HitTest(List<Graphic> backToFront, Vector2 point, float screenHeight)
    {
        for (var i = backToFront.Count - 1; i >= 0; i--)
        {
            if (backToFront[i].HitTest(point, screenHeight)) return backToFront[i];
        }
        return null;
    }
}
