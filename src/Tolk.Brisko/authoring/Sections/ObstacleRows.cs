using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Physics;
using Tolk.Kit;

namespace Tolk.Brisko.Authoring;

/// <summary>Rows of per-lane obstacles that the kit's interact ability clears with the right tool, and that give way slowly to a runner pushing without it.</summary>
internal static class ObstacleRows
{
    public const float Height = 1.8f;

    /// <summary>
    /// One obstacle at (<paramref name="x"/>, <paramref name="y"/>, <paramref name="z"/>): an interactable
    /// with its detection volume, a blocker a runner runs into, and the visual root it returns for dressing.
    /// </summary>
    public static Transform Add(CourseBuilder course, string name, float x, float y, float z, int interactableId,
        float toolSeconds, float pushSeconds, YieldStyle style, float depth)
    {
        var width = CourseBuilder.LaneWidth * 0.96f;
        var root = course.AddTrigger(name, new Vector3(x, y, z), new Vector3(width, Height, depth + 0.5f), SectionMarkers.TriggerLayer);
        var trigger = root.GetComponent<BoxCollider>()!;
        trigger.Center = new Vector3(0, Height * 0.5f, -0.1f);

        var interactable = root.AddComponent<Interactable>();
        interactable.Id = interactableId;
        interactable.Duration = toolSeconds;

        var blocker = new GameObject("Blocker", root.Transform) { Layer = course.GroundLayer };
        blocker.Transform.LocalPosition = new Vector3(0, Height * 0.5f, 0);
        blocker.AddComponent<BoxCollider>().Size = new Vector3(width, Height, depth);

        var visual = new GameObject("Visual", root.Transform);
        var yielding = root.AddComponent<YieldingObstacle>();
        yielding.YieldTime = pushSeconds;
        yielding.Blocker = blocker.GetComponent<BoxCollider>();
        yielding.Visual = visual.Transform;
        yielding.Style = style;
        return visual.Transform;
    }

    /// <summary>Row positions spread evenly over a stretch, leaving room to run between them.</summary>
    public static float RowZ(float start, float length, int rows, int row) => start + (row + 0.5f) * length / rows;
}
