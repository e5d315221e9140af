namespace Tolk.Engine.Rendering;

/// <summary>
/// Surface settings for a mesh draw. A class so a renderer component can own its instance and tween
/// <see cref="Color"/> without re-submitting anything.
/// </summary>
public sealed class Material
{
    public Material()
    {
    }

    public Material(Color4 color, bool transparent = false)
    {
        Color = color;
        Transparent = transparent;
    }

    /// <summary>Multiplies the vertex colours and texture. Alpha matters only when <see cref="Transparent"/>.</summary>
    public Color4 Color { get; set; } = Color4.White;

    public TextureRef? Texture { get; set; }

    /// <summary>Drawn after opaque geometry, back to front, without writing depth.</summary>
    public bool Transparent { get; set; }

    /// <summary>Skips sun and ambient lighting (fog still applies).</summary>
    public bool Unlit { get; set; }

    /// <summary>Adds this fraction of the base colour on top of lighting; 0 = none.</summary>
    public float Emissive { get; set; }

    /// <summary>Draws back faces too (thin cards, water seen from below).</summary>
    public bool DoubleSided { get; set; }
}
