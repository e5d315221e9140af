using System.Numerics;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Characters;

public enum PictureShapeKind
{
    /// <summary>A rectangle, optionally rounded and turned about its centre.</summary>
    Box,
    /// <summary>An ellipse filling the box, turned about its centre.</summary>
    Ellipse,
    /// <summary>Three free corners.</summary>
    Triangle,
}

/// <summary>
/// One flat shape of a picture, in the picture's unit square (0,0 bottom-left, 1,1 top-right).
/// </summary>
public readonly record struct PictureShape(
    PictureShapeKind Kind, Vector2 Center, Vector2 Size, float RotationDegrees, float Radius, UiColor Color,
    Vector2 A = default, Vector2 B = default, Vector2 C = default)
{
    public static PictureShape Box(float cx, float cy, float w, float h, UiColor color, float radius = 0f, float rotationDegrees = 0f) =>
        new(PictureShapeKind.Box, new(cx, cy), new(w, h), rotationDegrees, radius, color);

    public static PictureShape Ellipse(float cx, float cy, float w, float h, UiColor color, float rotationDegrees = 0f) =>
        new(PictureShapeKind.Ellipse, new(cx, cy), new(w, h), rotationDegrees, 0f, color);

    public static PictureShape Disc(float cx, float cy, float diameter, UiColor color) => Ellipse(cx, cy, diameter, diameter, color);

    public static PictureShape Triangle(float ax, float ay, float bx, float by, float cx, float cy, UiColor color) =>
        new(PictureShapeKind.Triangle, default, default, 0f, 0f, color, new(ax, ay), new(bx, by), new(cx, cy));
}
