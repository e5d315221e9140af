using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Physics;
using Tolk.Kit;

namespace Tolk.Brisko.Ui;

/// <summary>How level data puts the tutorial into a level: the mark, the item order and the gates.</summary>
public static class TutorialGates
{
    /// <summary>
    /// A trigger box at <paramref name="position"/> (in <paramref name="levelRoot"/>'s space) of
    /// <paramref name="size"/> that requests step <paramref name="stepIndex"/> the first time the
    /// player's character enters it after the level has started.
    /// </summary>
    public static TutorialGate Place(GameObject levelRoot, Vector3 position, int stepIndex, Vector3 size)
    {
        ArgumentNullException.ThrowIfNull(levelRoot);
        if (!(size.X > 0 && size.Y > 0 && size.Z > 0))
            throw new ArgumentOutOfRangeException(nameof(size), size, "A tutorial gate needs a positive size.");
        var go = new GameObject($"TutorialGate{stepIndex}", levelRoot.Transform)
        {
            // Out of every ray: the gate only has to notice who walks through it.
            Layer = LayerManager.IgnoreRaycast,
        };
        go.Transform.LocalPosition = position;
        go.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        var gate = go.AddComponent<TutorialGate>();
        var trigger = go.AddComponent<TutorialGateTrigger>();
        trigger.Gate = gate;
        trigger.StepIndex = stepIndex;
        return gate;
    }

    /// <summary>Marks the level as a tutorial: its result scene shows the tutorial result. Safe to call again.</summary>
    public static TutorialLevelMark MarkLevel(GameObject levelRoot)
    {
        ArgumentNullException.ThrowIfNull(levelRoot);
        return levelRoot.GetComponent<TutorialLevelMark>() ?? levelRoot.AddComponent<TutorialLevelMark>();
    }

    /// <summary>
    /// Marks the level and tells the hints its item list in slot order (the level file's "items"),
    /// so each hint names the key of its item.
    /// </summary>
    public static TutorialLevelMark MarkLevel(GameObject levelRoot, IReadOnlyList<string> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var mark = MarkLevel(levelRoot);
        var order = levelRoot.GetComponent<TutorialItemOrder>();
        if (order is null)
        {
            order = new TutorialItemOrder { Items = items };
            levelRoot.AddComponent(order);
        }
        else order.Items = items;
        return mark;
    }
}
