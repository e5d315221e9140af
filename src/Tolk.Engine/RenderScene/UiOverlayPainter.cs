/*
 * Connects the UI renderer to the render frame: Paint stores the frame and passes itself to
 * UiRenderer.PaintAll, and the fill, image, triangle and text calls add their commands to that
 * stored frame. The frame is held only while Paint runs, so the drawing methods must be called
 * within it. MeasureText also answers without a frame, by estimate.
 */
using System.Numerics;
using Tolk.Engine.UI;

namespace Tolk.Engine.Rendering;

/// <summary>Paints every canvas onto the frame's overlay, in canvas order, in window pixels.</summary>
public sealed class UiOverlayPainter(Runtime runtime) : IOverlayPainter, IUiPainter
{
    private RenderFrame? _frame;

    public int Order => 0;

    public void Paint(RenderFrame frame, int screenWidth, int screenHeight)
    {
        _frame = frame;
        UiRenderer.PaintAll(runtime, this);
        _frame = null;
    }


    public void FillRect(UiRect rect, UiColor color, float cornerRadius) => _frame!.AddRect(rect, color.ToColor4(), cornerRadius);

    public void DrawImage(string texturePath, UiRect rect, UiRect uvRect, UiColor tint) =>
        _frame!.AddImage(new TextureRef(texturePath), rect, uvRect, tint.ToColor4());

    public void DrawTriangles(ReadOnlySpan<UiVertex> vertices, string? texturePath) =>
        _frame!.AddTriangles(vertices, texturePath is null ? null : new TextureRef(texturePath));

    public void DrawText(string text, Vector2 pixelPosition, float pixelSize, UiColor color, TextAlignment alignment)
    {
        // Row counts the half heights by which the text moves up: at Y 100 and size 20, row 0
        // gives a top edge of 100, row 1 gives 90 and row 2 gives 80.
        var (align, row) = alignment switch
        {
            TextAlignment.UpperLeft => (TextAlign.Left, 0),
            TextAlignment.UpperCenter => (TextAlign.Center, 0),
            TextAlignment.UpperRight => (TextAlign.Right, 0),
            TextAlignment.MiddleLeft => (TextAlign.Left, 1),
            TextAlignment.MiddleCenter => (TextAlign.Center, 1),
            TextAlignment.MiddleRight => (TextAlign.Right, 1),
            TextAlignment.LowerLeft => (TextAlign.Left, 2),
            TextAlignment.LowerCenter => (TextAlign.Center, 2),
            _ => (TextAlign.Right, 2),
        };
        // The frame places text by its top edge.
        var top = pixelPosition.Y - row * 0.5f * pixelSize;
        _frame!.AddText(text, new Vector2(pixelPosition.X, top), pixelSize, color.ToColor4(), align);
    }

    /// <summary>
    /// With no frame set, 10 characters at size 20 measure 110 by 20, as one line.
    /// </summary>
    public Vector2 MeasureText(string text, float pixelSize) =>
        _frame?.MeasureText(text, pixelSize) ?? new Vector2(text.Length * pixelSize * 0.55f, pixelSize);
}
