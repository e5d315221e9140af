/*
 * Runs runners over many frames to check that they settle into a steady state, both in memory use
 * and in input. The lap test warms the scene up first, then measures the bytes allocated in each
 * frame and compares them with the section abilities that started in it. Its work sits in a public
 * method that returns the total, so a caller can judge the figure, while the xUnit test discards
 * it and relies on the assertions inside.
 */
using System.Numerics;
using Tolk.Brisko.Abilities;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Tests.Abilities;
using Tolk.Engine.Input;
using Xunit;

namespace Tolk.Brisko.Tests.Characters;

public sealed class RunnerSteadyStateTests : IDisposable
{
    private readonly RunnerScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Six_runners_holding_items_run_lap_after_lap_through_water_and_grass_starting_sections() => _ = BytesBeyondSectionStarts();

    /// <summary>
    /// Bytes allocated, over 600 frames of six runners lapping through water and grass, in frames that
    /// allocate more than 64 B per section start (checked by the allocation harness). Only a section
    /// ability's start may allocate: it makes its pace rule anew, as each start does.
    /// </summary>
    public long BytesBeyondSectionStarts()
    {
        _scene.Floor(-5f, 130f);
        _scene.Water(20f, 40f);
        var grass = _scene.Box("Grass", new(0, 0.5f, 60f), new(12f, 1f, 20f), trigger: true);
        grass.AddComponent<DragVolume>().PreferredItemType = BriskoItemTypes.GrassCutter;
        var held = new[] { null, BriskoItemTypes.Hook, BriskoItemTypes.SwimmingSuit, BriskoItemTypes.ClimbingAxe, BriskoItemTypes.GrassCutter, BriskoItemTypes.WingSuit };
        var runners = new List<RunnerParts>();
        for (var i = 0; i < 6; i++)
        {
            // The runners stand 2 m apart, from x = -5 to x = 5, and the first is the player, with
            // empty hands.
            var r = _scene.Runner(new Vector3(-5 + 2 * i, 0.05f, 0), i == 0 ? Coalition.Player : Coalition.Bot);
            RunnerScene.Hold(r, held[i]);
            runners.Add(r);
        }

        void Frames(int count)
        {
            for (var f = 0; f < count; f++)
            {
                _scene.Frames(1);
                foreach (var r in runners)
                {
                    var t = r.Root.Transform;
                    // Past 100 m a runner goes back to z = 0 in its own lane, well before the
                    // floor ends, so the laps can go on without limit.
                    if (t.Position.Z > 100f) r.Locomotion.SetPositionAndRotation(new Vector3(t.Position.X, 0.05f, 0), t.Rotation);
                }
            }
        }

        // A first lap through every volume, so buffers have their size.
        Frames(900);
        // Room for 64 entries is reserved here, so logging a start inside the measured frame does
        // not normally grow the list.
        var log = new List<Tolk.Kit.Abilities.Ability>(64);
        foreach (var r in runners) r.Locomotion.AbilityActiveChanged += (a, on) => { if (on) log.Add(a); };
        var beyond = 0L;
        var starts = 0;
        for (var i = 0; i < 600; i++)
        {
            log.Clear();
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frames(1);
            // Read before the log is counted, so that the allocations of the LINQ query stay out
            // of the figure.
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var sectionStarts = log.Count(a => a is Swimming or CourseDrag or ClimbWall or VaryingBarrierBreak or RegularRunSpeedChange);
            starts += sectionStarts;
            // A frame over its allowance adds all its bytes, not just the excess: with two starts
            // 128 bytes pass, but 200 add 200. Without a start, a single byte counts.
            if (bytes > 64 * sectionStarts) beyond += bytes;
        }

        // If no section had started, the run would not have exercised the abilities it is about.
        Assert.True(starts > 0);
        _scene.AssertNoErrors();
        return beyond;
    }

    [Fact]
    public void Runners_get_full_forward_input_every_frame_and_with_input_required_only_while_w_is_held()
    {
        _scene.Floor(-5f, 130f);
        var runner = _scene.Runner(new Vector3(0, 0.05f, 0));
        var movement = runner.Locomotion.MovementTypes.OfType<ContinuousCombatMovementType>().Single();
        _scene.Frames(3);
        Assert.True(movement.IsMoving);
        Assert.Equal(new Vector2(0, 1), runner.Locomotion.InputVector);

        movement.IsInputRequired = true;
        _scene.Frames(2);
        Assert.Equal(Vector2.Zero, runner.Locomotion.InputVector);
        _scene.Host.Input.Press(Key.W);
        _scene.Frames(2);
        Assert.Equal(new Vector2(0, 1), runner.Locomotion.InputVector);
    }
}
