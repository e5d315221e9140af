/*
 * Runs a simulated runner through a stretch of water from z 6 to 16 and checks that WaterMotion
 * counts the swimmer, keeps drops in the air until the far side and moves its surface band along.
 */
using System.Numerics;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Tests.Abilities;
using Tolk.Engine;
using Xunit;

namespace Tolk.Brisko.Tests.Sections;

public sealed class WaterMotionTests
{
    [Fact]
    public void A_runner_splashes_on_entering_and_sprays_while_it_swims_and_the_surface_bands_drift()
    {
        using var scene = new RunnerScene();
        scene.Floor(-5f, 60f);
        var water = scene.Water(6f, 16f);
        var motion = water.AddComponent<WaterMotion>();
        motion.Length = 10f;
        motion.SurfaceY = 1f;
        var band = new GameObject("Band", water.Transform).Transform;
        // With a length of 10 the band starts 0.1 short of the far end at 5, so a little drift
        // makes it wrap to negative z.
        band.LocalPosition = new Vector3(0, 1f, 4.9f);
        motion.AddBand(band);
        var runner = scene.Runner(new Vector3(0, 0.05f, 0));

        Assert.True(scene.RunUntil(() => motion.SwimmerCount == 1, 5f));
        scene.Frames(1);
        Assert.True(motion.DropCount > 0, "no splash where the runner went in");
        // Past the far end the band wraps round to the near one.
        Assert.True(band.LocalPosition.Z < 0f, $"the band is at {band.LocalPosition.Z}");

        // Stops at whichever comes first, no drops left or the far side reached; the next
        // assertion tells them apart.
        Assert.True(scene.RunUntil(() => motion.DropCount == 0 || runner.Root.Transform.Position.Z > 16f, 10f));
        Assert.True(runner.Root.Transform.Position.Z > 16f, $"the spray stopped while the runner still swam at z {runner.Root.Transform.Position.Z}, {motion.SwimmerCount} in the water");
        Assert.True(scene.RunUntil(() => motion.SwimmerCount == 0, 10f));
        scene.AssertNoErrors();
    }
}
