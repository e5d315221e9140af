using Tolk.Brisko.Abilities;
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

    /// <summary>A hook volume: the swing runs along the volume's forward axis, the course direction.</summary>
    public static HookTrigger HookVolume(GameObject volume, Transform anchor, Transform start, float finishAngle) =>
        volume.AddComponent<HookTrigger>().Configure(anchor, start, finishAngle: finishAngle);

    /// <summary>A climbing volume: the climb goes along the volume's up axis.</summary>
    public static void Climbable(GameObject volume) => volume.AddComponent<ObjectIdentifier>().Id = BriskoCourseObjects.ClimbWallId;

    public static void Water(GameObject volume) => volume.Layer = BriskoCourseObjects.WaterLayer;

    /// <summary>A barrier's breaking volume; the barrier itself is on it or a parent.</summary>
    public static void Barrier(GameObject volume) => volume.AddComponent<ObjectIdentifier>().Id = BriskoCourseObjects.BarrierId;
}
