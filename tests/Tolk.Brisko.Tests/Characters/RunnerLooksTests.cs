/*
 * Checks what a runner looks like: which mesh renderers are active for each held item and place,
 * how large the props are, how many triangles are drawn, and how a pose blends between stances.
 * The tests build a runner in a RunnerScene, step it by whole frames so that stance and visibility
 * can follow, and then read the renderers below its root. Renderers gathers that tree with
 * inactive objects included, so hidden parts can be judged as well as shown ones, and Bounds
 * builds on it for sizes. xUnit makes a new instance for each case, so cases do not share a scene.
 */
using System.Numerics;
using Tolk.Brisko.Abilities;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Tests.Abilities;
using Tolk.Engine;
using Tolk.Engine.Rendering;
using Xunit;

namespace Tolk.Brisko.Tests.Characters;

public sealed class RunnerLooksTests : IDisposable
{
    private readonly RunnerScene _scene = new();

    public void Dispose() => _scene.Dispose();

    public enum Place { Ground, Air, Wall }

    /// <summary>
    /// Crosses 8 item names, 2 coalitions and 3 places into 48 cases.
    /// </summary>
    public static TheoryData<string, Coalition, Place> ItemStates()
    {
        var data = new TheoryData<string, Coalition, Place>();
        foreach (var item in new[] { "none", "hook", "axe", "wingsuit", "swimsuit", "revolver", "cutter", "shovel" })
            foreach (var coalition in new[] { Coalition.Player, Coalition.Bot })
                foreach (var place in Enum.GetValues<Place>())
                    data.Add(item, coalition, place);
        return data;
    }

    [Theory]
    [MemberData(nameof(ItemStates))]
    public void Every_item_state_shows_the_whole_body_and_exactly_the_held_items_prop(string itemName, Coalition coalition, Place place)
    {
        var held = BriskoItemTypes.FindByName(itemName);
        _scene.Floor(-5f, 300f);
        if (place == Place.Wall) _scene.Wall(3f, 12f);
        // Starting 60 up keeps the runner clear of the floor for the whole check, so the Air cases
        // really are airborne.
        var runner = _scene.Runner(new Vector3(0, place == Place.Air ? 60f : 0.05f, 0), coalition);
        RunnerScene.Hold(runner, held);
        var climb = runner.Locomotion.GetAbility<ClimbWall>()!;
        // The item is already in hand when the climb starts. The stance is read only once the
        // ability is active, and a climb that does not begin within 3 seconds fails here.
        if (place == Place.Wall) Assert.True(_scene.RunUntil(() => climb.IsActive, 3f));
        _scene.Frames(15);

        // The order of the switch arms matters: a revolver in the air gives Shoot, because its arm
        // comes before Air, while on a wall it gives Climb.
        var gliding = place == Place.Air && held == BriskoItemTypes.WingSuit;
        // The revolver aims (and fires) by itself wherever the runner is but on a wall.
        var expected = place switch
        {
            Place.Wall => RunnerStance.Climb,
            _ when held == BriskoItemTypes.Revolver => RunnerStance.Shoot,
            Place.Air => gliding ? RunnerStance.Glide : RunnerStance.Fall,
            _ => RunnerStance.Run,
        };
        Assert.Equal(expected, runner.Pose.Stance);

        // Maps each prop renderer to its item. The glide parts are written last, so a renderer
        // reached by more than one of the loops ends up marked as glide-only. Renderers left out
        // of the map count as the runner's body.
        var propOf = new Dictionary<MeshRenderer, (Kit.Items.Item Item, bool GlideOnly)>();
        foreach (var item in runner.Items)
        {
            var prop = item.GetComponent<ItemBodyParts>()!.Prop!;
            foreach (var r in Renderers(prop.Visual)) propOf[r] = (item, false);
            foreach (var part in prop.BodyParts) foreach (var r in Renderers(part)) propOf[r] = (item, false);
            foreach (var part in prop.GlideParts) foreach (var r in Renderers(part)) propOf[r] = (item, true);
        }

        foreach (var r in Renderers(runner.Root))
        {
            var shown = r.GameObject.ActiveInHierarchy;
            if (!propOf.TryGetValue(r, out var owner))
                Assert.True(shown, $"body part {r.GameObject.Name} is hidden");
            else
            {
                // With the wingsuit held on the ground, its ordinary parts must show and its glide
                // parts must not; in the air both must show.
                var wanted = owner.Item.ItemType == held && (!owner.GlideOnly || gliding);
                Assert.True(wanted == shown, $"{owner.Item.ItemType!.Name} part {r.GameObject.Name}: shown {shown}");
            }
        }
        // The loop above would also pass if the held item had no renderers at all, so at least one
        // visible one is demanded.
        if (held is not null)
            Assert.Contains(propOf, p => p.Value.Item.ItemType == held && p.Key.GameObject.ActiveInHierarchy);
        _scene.AssertNoErrors();
    }

    [Fact]
    public void Every_prop_is_big_enough_to_read_and_the_held_one_hangs_from_its_mount()
    {
        var runner = _scene.Runner(Vector3.Zero);
        foreach (var item in runner.Items)
        {
            var prop = item.GetComponent<ItemBodyParts>()!.Prop!;
            RunnerScene.Hold(runner, item.ItemType);
            _scene.Frames(2);
            Assert.Same(prop.Mount, prop.Visual.Transform.Parent);
            // At least a third of a metre across: a few pixels is not readable from the chase camera.
            var bounds = Bounds(prop.Visual);
            foreach (var part in prop.BodyParts.Concat(prop.GlideParts)) bounds = bounds.Encapsulate(Bounds(part));
            // This is the diagonal of the joined box, not its longest side: a cube of 0.2 m
            // measures about 0.346 m and just fails.
            var across = (bounds.Max - bounds.Min).Length();
            Assert.True(across >= 0.35f, $"{item.ItemType!.Name} is {across:F2} m across");
        }
    }

    [Theory]
    [InlineData("none")]
    [InlineData("hook")]
    [InlineData("axe")]
    [InlineData("wingsuit")]
    [InlineData("swimsuit")]
    [InlineData("revolver")]
    [InlineData("cutter")]
    [InlineData("shovel")]
    public void A_runner_with_what_it_holds_fits_its_share_of_the_frames_triangles(string item)
    {
        // Six runners' share of the 20,000-triangle frame is 6,000.
        _scene.Floor(-5f, 50f);
        var runner = _scene.Runner(new Vector3(0, 0.05f, 0));
        RunnerScene.Hold(runner, BriskoItemTypes.FindByName(item));
        _scene.Frames(3);
        var triangles = Renderers(runner.Root).Where(r => r.IsActiveAndEnabled).Sum(r => r.Mesh!.TriangleCount);
        // The lower bound of 1 catches a runner that draws nothing, which would otherwise fit the
        // budget.
        Assert.InRange(triangles, 1, 1000);
    }

    [Theory]
    [InlineData(RunnerStance.Run, RunnerStance.Climb)]
    [InlineData(RunnerStance.Swim, RunnerStance.Glide)]
    [InlineData(RunnerStance.Celebrate, RunnerStance.Bump)]
    public void A_change_of_clip_blends_from_the_pose_shown_instead_of_snapping(RunnerStance from, RunnerStance to)
    {
        var root = new GameObject("Runner");
        var pose = RunnerLooks.Build(root, RunnerLooks.Palette[1]);
        pose.Stance = from;
        _scene.Frames(10);
        var before = pose.LeftArm.LocalRotation;

        pose.Stance = to;
        _scene.Frames(1);
        var firstStep = Angle(before, pose.LeftArm.LocalRotation);
        // Enough whole frames to cover the blend time, rounded up, plus one to spare, so the arm
        // has reached the new clip.
        _scene.Frames((int)MathF.Ceiling(RunnerLooks.BlendSeconds / RunnerScene.Step) + 1);
        var settled = Angle(before, pose.LeftArm.LocalRotation);

        // Without a clear difference between the two clips, the comparison below would prove
        // little.
        Assert.True(settled > 0.5f, $"the clips' arms differ by only {settled:F2} rad");
        Assert.True(firstStep < settled * 0.5f, $"jumped {firstStep:F2} of {settled:F2} rad in one frame");
    }

    /// <summary>
    /// The absolute value is needed because q and -q are the same rotation, and the cap at 1 keeps
    /// rounding from turning Acos into NaN.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b))));

    private static List<MeshRenderer> Renderers(GameObject root)
    {
        var list = new List<MeshRenderer>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    private static Aabb Bounds(GameObject root)
    {
        var box = Aabb.Empty;
        foreach (var r in Renderers(root)) box = box.Encapsulate(r.Mesh!.Bounds.Transform(r.Transform.LocalToWorldMatrix));
        return box;
    }
}
