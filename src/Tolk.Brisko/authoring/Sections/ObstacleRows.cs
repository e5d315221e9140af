using System.Numerics;
using Tolk.Brisko.Abilities;
using Tolk.Engine;
using Tolk.Kit;
using Tolk.Kit.Items;

namespace Tolk.Brisko.Authoring;

/// <summary>
/// Rows of per-lane patches that drag a runner wading through them (tall grass, heaped earth): the
/// right tool clears a patch in a moment through the kit's interactable, and a cleared patch drags
/// no more. Patches sit back to back, so a runner without the tool is dragged the whole stretch.
/// </summary>
internal static class ObstacleRows
{
    /// <summary>One patch centred at (<paramref name="x"/>, <paramref name="z"/>) on the ground at <paramref name="y"/>; returns the root to dress.</summary>
    public static Transform Add(CourseBuilder course, string name, float x, float y, float z, float depth, float height,
        int interactableId, float toolSeconds, float drag, ItemType tool)
    {
        var root = course.AddTrigger(name, new Vector3(x, y, z), new Vector3(CourseBuilder.LaneWidth * 0.96f, height, depth), SectionMarkers.TriggerLayer);
        root.GetComponent<Engine.Physics.BoxCollider>()!.Center = new Vector3(0, height * 0.5f, 0);
        var interactable = root.AddComponent<Interactable>();
        interactable.Id = interactableId;
        interactable.Duration = toolSeconds;
        var volume = root.AddComponent<DragVolume>();
        volume.SpeedMultiplier = drag;
        volume.PreferredItemType = tool;
        return root.Transform;
    }

    /// <summary>Centre of patch <paramref name="row"/> when <paramref name="rows"/> patches fill a stretch back to back.</summary>
    public static float RowZ(float start, float length, int rows, int row) => start + (row + 0.5f) * length / rows;
}
