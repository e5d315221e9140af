namespace Tolk.Engine.UI;

/// <summary>
/// Surface a UI mesh is drawn with: a name for lookups and the texture it samples, if any. The
/// overlay's triangle shader keeps a pixel only where uv0 lies within the circle of radius 0.5
/// around (0.5, 0.5), so one material serves every shape built from that rule.
/// </summary>
public sealed class UiMaterial
{
    public UiMaterial(string name, string? texturePath = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A UI material needs a name.", nameof(name));
        Name = name;
        TexturePath = texturePath;
    }

    public string Name { get; }

    /// <summary>Texture multiplied into the vertex colour; none for vertex colour only.</summary>
    public string? TexturePath { get; }

    public override string ToString() => $"UiMaterial {Name}";
}
