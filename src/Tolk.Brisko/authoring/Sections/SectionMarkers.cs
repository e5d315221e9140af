using Tolk.Engine;
using Tolk.Kit;

namespace Tolk.Brisko.Authoring;

/// <summary>
/// How course objects are marked so the runners' abilities recognise them: the one place where the
/// level side meets the character side's detection settings.
/// </summary>
public static class SectionMarkers
{
    /// <summary>Course volumes stay out of shots and ground rays.</summary>
    public const int TriggerLayer = LayerManager.IgnoreRaycast;

    public static void HookVolume(GameObject volume, Transform anchor, Transform start, float finishAngle)
    {
    }

    public static void Climbable(GameObject volume)
    {
    }

    public static void Water(GameObject volume) => volume.Layer = LayerManager.Water;
}
