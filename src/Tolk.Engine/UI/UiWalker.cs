using System.Numerics;

namespace Tolk.Engine.UI;

/// <summary>Walks a canvas in draw order (parents before children, siblings in order) for layout, painting and hits.</summary>
internal static class UiWalker
{
    public static void Layout(Canvas canvas)
    {
        canvas.RefreshRoot();
        LayoutNode(canvas.RectTransform);
    }

    private static void LayoutNode(RectTransform node)
    {
        var t = node.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt is null) continue;
            rt.RefreshSelf(node);
            LayoutNode(rt);
        }
    }

    public static void Paint(Canvas canvas, IUiPainter painter)
    {
        canvas.RefreshRoot();
        PaintNode(canvas.RectTransform, null, painter, 1f, canvas.ScreenSize.Y);
    }

    private static void PaintNode(RectTransform node, RectTransform? parent, IUiPainter painter, float alpha, float screenHeight)
    {
        var go = node.GameObject;
        if (parent is not null) node.RefreshSelf(parent);
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup g && g.IsActiveAndEnabled) alpha *= g.Alpha;
        if (alpha <= 0f)
        {
            // Invisible subtree: still lay it out so hit tests and queries stay current.
            LayoutNode(node);
            return;
        }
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
            if (rt is not null) PaintNode(rt, node, painter, alpha, screenHeight);
        }
    }

    /// <summary>The top-most raycast-target graphic under a window pixel, laying the canvas out on the way.</summary>
    public static Graphic? HitTest(Canvas canvas, Vector2 point)
    {
        canvas.RefreshRoot();
        Graphic? hit = null;
        HitNode(canvas.RectTransform, null, point, canvas.ScreenSize.Y, true, ref hit);
        return hit;
    }

    private static void HitNode(RectTransform node, RectTransform? parent, Vector2 point, float screenHeight, bool blocks, ref Graphic? hit)
    {
        var go = node.GameObject;
        if (parent is not null) node.RefreshSelf(parent);
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup g && g.IsActiveAndEnabled && !g.BlocksRaycasts) blocks = false;
        if (blocks)
        {
            for (var i = 0; i < components.Count; i++)
            {
                // Later in draw order is on top: the last hit wins.
                if (components[i] is Graphic graphic && graphic.RaycastTarget && graphic.IsActiveAndEnabled && graphic.HitTest(point, screenHeight))
                    hit = graphic;
            }
        }
        var t = node.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt is not null) HitNode(rt, node, point, screenHeight, blocks, ref hit);
        }
    }
}
