/*
 * Checks abilities that react to objects the runner touches: detecting them by layer, tag or
 * identifier, starting on contact, letting go, and working on an interactable until it is removed.
 * Zones and boxes are placed along the z axis and the runner moves forward into them, so expected
 * positions follow from each zone's centre and length. A small ability at the end stops itself
 * when its object is left, and most tests use it to observe detection.
 */
using System.Numerics;
using Tolk.Engine;
using Tolk.Kit.Abilities;
using Tolk.Kit.Items;
using Xunit;

namespace Tolk.Kit.Tests;

public sealed class DetectionTests : IDisposable
{
    private readonly KitScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Detecting_ability_starts_on_contact_and_holds_the_object_until_the_exit()
    {
        _scene.Floor();
        var water = _scene.Trigger("Water", new Vector3(0, 1, 6), new Vector3(6, 2, 3));
        water.AddComponent<ObjectIdentifier>().Id = 7;
        var runner = _scene.Runner(Vector3.Zero);
        runner.MotorSpeed = 4f;
        var swim = runner.AddAbility(new ExitStops { DetectObjectIdentifier = 7, StartType = AbilityStartType.Automatic });

        Assert.True(_scene.Host.RunUntil(() => swim.IsActive, 3f));
        Assert.Same(water, swim.DetectedObject);
        Assert.Equal(new[] { water }, swim.DetectedObjects);
        var z = runner.Transform.Position.Z;
        // The water is 3 long around z 6, so it starts at 4.5. Contact comes when the front of the
        // capsule touches, about one radius earlier, and 0.2 allows for movement within a frame.
        Assert.InRange(z, 4.5f - runner.CapsuleRadius - 0.2f, 4.5f);

        Assert.True(_scene.Host.RunUntil(() => !swim.IsActive, 3f));
        Assert.Null(swim.DetectedObject);
        Assert.Empty(swim.DetectedObjects);
        // The water ends at 7.5, and the exit comes only once the back of the capsule has left it,
        // so the centre is already beyond that point.
        Assert.InRange(runner.Transform.Position.Z, 7.5f, 8.5f);
    }

    /// <summary>
    /// Each row pairs a setup name, which the switch in the test turns into objects and filters,
    /// with whether the zone should be detected.
    /// </summary>
    public static TheoryData<string, bool> Filters => new()
    {
        { "layer", true }, { "wrong-layer", false },
        { "tag", true }, { "wrong-tag", false },
        { "id", true }, { "parent-id", true }, { "wrong-id", false },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Detection_filters_by_layer_tag_and_object_identifier(string setup, bool detected)
    {
        _scene.Floor();
        // "wrong-layer" also ends in "layer", so both cases put the zone on layer 3. Only the mask
        // differs: 1 << 3 includes that layer and 1 << 6 does not.
        var zone = _scene.Trigger("Zone", new Vector3(0, 1, 3), new Vector3(4, 2, 1), layer: setup.EndsWith("layer") ? 3 : 0);
        var ability = new ExitStops();
        switch (setup)
        {
            case "layer": ability.DetectLayers = 1 << 3; break;
            case "wrong-layer": ability.DetectLayers = 1 << 6; break;
            case "tag": zone.Tag = "Wall"; ability.DetectTag = "Wall"; break;
            case "wrong-tag": zone.Tag = "Grass"; ability.DetectTag = "Wall"; break;
            case "id": zone.AddComponent<ObjectIdentifier>().Id = 5; ability.DetectObjectIdentifier = 5; break;
            // The identifier sits only on the parent, so detection has to look up the hierarchy
            // from the touched zone.
            case "parent-id":
                var parent = new GameObject("Section");
                parent.AddComponent<ObjectIdentifier>().Id = 5;
                zone.Transform.SetParent(parent.Transform);
                ability.DetectObjectIdentifier = 5;
                break;
            case "wrong-id": zone.AddComponent<ObjectIdentifier>().Id = 4; ability.DetectObjectIdentifier = 5; break;
        }
        var runner = _scene.Runner(Vector3.Zero);
        runner.AddAbility(ability);
        var seen = false;

        // Detection may be over again by the end, so the flag keeps any sighting and ends the wait
        // early. The negative cases use up the full 1.5 seconds.
        _scene.Host.RunUntil(() => seen |= ability.DetectedObject == zone, 1.5f);

        Assert.Equal(detected, seen);
    }

    [Fact]
    public void A_manual_detecting_ability_waits_for_a_request_and_an_object_that_is_gone_is_let_go()
    {
        _scene.Floor();
        var zone = _scene.Trigger("Zone", new Vector3(0, 1, 1), new Vector3(4, 2, 2));
        var runner = _scene.Runner(Vector3.Zero, run: false);
        var ability = runner.AddAbility(new ExitStops());
        // Refused because no frame has run yet and nothing is detected. The same call succeeds
        // below once the zone is held.
        Assert.False(ability.StartAbility());

        _scene.Host.Frames(5);
        Assert.Same(zone, ability.DetectedObject);
        Assert.False(ability.IsActive);
        Assert.True(ability.StartAbility());

        // The object is switched off while the runner still stands in it, so it must be let go
        // without the runner walking out.
        zone.SetActive(false);
        _scene.Host.Frames(3);
        Assert.Null(ability.DetectedObject);
    }

    [Fact]
    public void Interact_works_on_a_matching_interactable_for_its_duration_and_removes_it()
    {
        _scene.Floor();
        var cutter = new ItemType(123, "GrassCutter");
        var grass = _scene.Box("Grass", new Vector3(0, 0.5f, 4), new Vector3(4, 1, 1));
        var grassTrigger = _scene.Trigger("GrassZone", new Vector3(0, 1, 2.5f), new Vector3(4, 2, 2));
        // The contact is with the child zone while the interactable is on the grass itself. As a
        // child, the zone also goes inactive together with the grass.
        grassTrigger.Transform.SetParent(grass.Transform);
        var interactable = grass.AddComponent<Interactable>();
        interactable.Id = 123;
        interactable.Duration = 0.4f;
        var other = _scene.Trigger("Dig", new Vector3(0, 1, 1.5f), new Vector3(4, 2, 1));
        // The runner passes this one first, but its identifier is 124, so an ability looking for
        // 123 must leave it alone.
        other.AddComponent<Interactable>().Id = 124;

        var runner = _scene.Runner(Vector3.Zero);
        runner.MotorSpeed = 3f;
        var (_, sets, equip, _, _) = KitScene.Arm(runner);
        KitScene.GiveItem(runner, cutter);
        var cut = runner.AddAbility(new Interact { InteractableId = 123, RequiredItemType = cutter, StartType = AbilityStartType.Automatic });
        var completed = new List<GameObject>();
        interactable.Interacted += (_, who) => completed.Add(who);
        _scene.Host.Frame();

        // Without the cutter the runner is stopped by the grass.
        _scene.Host.Seconds(2f);
        // The runner is inside the matching zone by now, but the required item is not equipped, so
        // the automatic start is held back.
        Assert.False(cut.IsActive);
        Assert.True(grass.ActiveSelf);
        // The front face of the grass is at z 3.5, and the solid box stops the runner's centre one
        // capsule radius short of it.
        Assert.InRange(runner.Transform.Position.Z, 3f, 3.5f - runner.CapsuleRadius + 0.01f);

        equip.StartEquipUnequip(0);
        Assert.True(_scene.Host.RunUntil(() => cut.IsActive, 1f));
        Assert.Same(interactable, cut.Target);
        // The work lasts 0.4 seconds, so one second is enough for it to finish by itself.
        Assert.True(_scene.Host.RunUntil(() => !cut.IsActive, 1f));

        Assert.False(grass.ActiveSelf);
        Assert.Equal(new[] { runner.GameObject }, completed);
        _scene.Host.Seconds(1f);
        // Getting past 5 means the way through the grass, which reached to 4.5, is now open.
        Assert.True(runner.Transform.Position.Z > 5f);
        Assert.Equal(0, sets.ActiveItemSetIndex);
    }
}

/// <summary>A detecting ability that ends when the detected object's trigger is left, as section abilities do.</summary>
public sealed class ExitStops : ObjectDetectingAbility
{
    public override bool OnTriggerExit(Collider other)
    {
        // The base class decides whether the exit concerns this ability. If it does not, the
        // ability keeps running, so leaving some unrelated trigger cannot end it.
        if (!base.OnTriggerExit(other)) return false;
        StopAbility();
        return true;
    }
}
