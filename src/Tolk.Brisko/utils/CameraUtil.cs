using System.Numerics;
using Tolk.Engine.Cameras;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Utils;

public static class CameraUtil
{
    /// <summary>
    /// The world position for an interface element under <paramref name="canvas"/> that covers, on
    /// screen, <paramref name="worldPosition"/> as <paramref name="worldCamera"/> sees it. Depth is
    /// ignored; a point the canvas cannot convert maps to the canvas's own origin.
    /// </summary>
    public static Vector3 WorldToUISpace(Camera worldCamera, Canvas canvas, Vector3 worldPosition)
    {
        ArgumentNullException.ThrowIfNull(worldCamera);
        ArgumentNullException.ThrowIfNull(canvas);
        var screen = worldCamera.WorldToScreenPoint(worldPosition);
        // Overlay canvases convert without a camera of their own.
        if (!canvas.RectTransform.TryScreenToLocal(new Vector2(screen.X, screen.Y), out var local)) local = Vector2.Zero;
        return canvas.Transform.TransformPoint(new Vector3(local.X, local.Y, 0f));
    }
}
