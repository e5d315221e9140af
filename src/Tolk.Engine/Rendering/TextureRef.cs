namespace Tolk.Engine.Rendering;

/// <summary>A texture named by its file path; the backend loads and caches it on first use.</summary>
public readonly record struct TextureRef(string Path)
{
    public override string ToString() => Path;
}
