using System.Numerics;

namespace Tolk.Engine.Rendering;

/// <summary>One sun, a sky/ground ambient pair and linear distance fog.</summary>
public struct SceneLighting
{
    public SceneLighting()
    {
    }

    /// <summary>The direction sunlight travels (from the sun toward the scene); normalised by the backend.</summary>
    public Vector3 Direction = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.5f));

    public Color4 Color = new(255, 246, 228);

    /// <summary>Ambient reaching faces that point up.</summary>
    public Color4 AmbientSky = new(150, 180, 215);

    /// <summary>Ambient reaching faces that point down.</summary>
    public Color4 AmbientGround = new(120, 110, 95);

    public Color4 FogColor = new(200, 228, 250);

    public float FogStart = 60f;

    /// <summary>Beyond this distance geometry is fully fogged, so backends may skip it.</summary>
    public float FogEnd = 180f;
}
