using System.Numerics;
using System.Runtime.InteropServices;

namespace Tolk.Engine.Rendering;

public readonly struct MeshDraw(MeshData mesh, in Matrix4x4 world, Material material, in Aabb worldBounds)
{
    public MeshData Mesh { get; } = mesh;

    public Matrix4x4 World { get; } = world;

    public Material Material { get; } = material;

    public Aabb WorldBounds { get; } = worldBounds;
}

public readonly record struct BlobShadow(Vector3 Position, float Radius, float Alpha);

public readonly record struct Line3D(Vector3 From, Vector3 To, Color4 Color);

/// <summary>
/// One corner of a 2D triangle: on a canvas in its local units (pivot at the origin, y up), on the
/// overlay in window pixels (origin top-left, y down; z unused). The overlay keeps the pixel only where
/// <see cref="Uv0"/> lies within the circle of radius 0.5 around (0.5, 0.5), with a one-pixel soft edge:
/// uv (0.5, 0.5) on every vertex draws a solid shape, quarter squares of uv space give rounded corners.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct UiVertex(Vector3 Position, Vector2 Uv0, Color4 Color);

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum UiCommandKind
{
    Rect,
    RectOutline,
    Circle,
    Triangles,
    Image,
    Text,
}

/// <summary>One 2D overlay command in screen pixels; which members matter depends on <see cref="Kind"/>.</summary>
public readonly struct UiCommand
{
    internal UiCommand(UiCommandKind kind, UiRect rect, Color4 color, float size, float thickness,
        int start, int count, TextureRef? texture, UiRect? sourceUv, TextAlign align)
    {
        Kind = kind;
        Rect = rect;
        Color = color;
        Size = size;
        Thickness = thickness;
        Start = start;
        Count = count;
        Texture = texture;
        SourceUv = sourceUv;
        Align = align;
    }

    public UiCommandKind Kind { get; }

    /// <summary>Rect, outline and image destination; a circle's bounding square; text position in X, Y.</summary>
    public UiRect Rect { get; }

    public Color4 Color { get; }

    /// <summary>Corner radius for rects and outlines, radius for circles, pixel height for text.</summary>
    public float Size { get; }

    public float Thickness { get; }

    /// <summary>First vertex (triangles) or first character (text) in the frame's shared buffers.</summary>
    public int Start { get; }

    public int Count { get; }

    public TextureRef? Texture { get; }

    /// <summary>Image source in 0..1 texture coordinates; null means the whole texture.</summary>
    public UiRect? SourceUv { get; }

    public TextAlign Align { get; }
}
