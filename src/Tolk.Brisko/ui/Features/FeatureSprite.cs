using System.Numerics;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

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

/// <summary>
/// A feature's picture, drawn by the game from flat shapes over a round badge. Pictures are compared
/// by identity: the same instance means the same feature.
/// </summary>
public sealed class FeatureSprite
{
    public FeatureSprite(string name, string displayName, UiColor badge, IReadOnlyList<PictureShape> shapes)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A picture needs a name.", nameof(name));
        Name = name;
        DisplayName = displayName ?? throw new ArgumentNullException(nameof(displayName));
        Badge = badge;
        Shapes = [.. shapes ?? throw new ArgumentNullException(nameof(shapes))];
    }

    /// <summary>Key in data files.</summary>
    public string Name { get; }

    /// <summary>What the player reads under the picture.</summary>
    public string DisplayName { get; }

    /// <summary>Colour of the round badge behind the shapes; clear for none.</summary>
    public UiColor Badge { get; }

    public IReadOnlyList<PictureShape> Shapes { get; }

    public override string ToString() => $"Picture {Name}";
}
