/*
 * Checks the particle system by counting live particles after set times and by reading the boxes
 * it submits for drawing. Streaks gives each particle the same lifetime, so a count follows from
 * rate and time. The drawing test sets up its own system under a moved parent and inspects the
 * render frame.
 */
using System.Numerics;
using Tolk.Brisko.Tests.Hud;
using Tolk.Engine;
using Tolk.Engine.Rendering;
using Xunit;

namespace Tolk.Brisko.Tests.Effects;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly HudScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// With no randomness in the lifetime, the live count settles at rate times lifetime; the cap
    /// of 200 is well above the 30 expected in the first test.
    /// </summary>
    private ParticleSystem Streaks(float rate, float lifetime)
    {
        var ps = new GameObject("Streaks").AddComponent<ParticleSystem>();
        ps.EmissionRate = rate;
        ps.ParticleLifetime = lifetime;
        ps.LifetimeRandomness = 0f;
        ps.MaxParticles = 200;
        return ps;
    }

    [Fact]
    public void PlayingEmitsAtTheRateAndStoppingLetsTheLiveOnesRunOut()
    {
        var ps = Streaks(rate: 30f, lifetime: 1f);
        _scene.Host.Seconds(0.5f);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        _scene.Host.Seconds(0.5f);
        // 30 a second for 0.5 s makes 15, with one either way for frame timing.
        Assert.InRange(ps.ParticleCount, 14, 16);
        _scene.Host.Seconds(1f);
        Assert.InRange(ps.ParticleCount, 29, 31); // a full lifetime's worth

        ps.Stop();
        _scene.Host.Seconds(0.5f);
        // Of the 30 alive at the stop, the older half has passed its 1 s lifetime by now.
        Assert.InRange(ps.ParticleCount, 13, 17);
        _scene.Host.Seconds(0.6f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void EmissionNeverPassesTheBufferAndPausedTimeFreezesIt()
    {
        // Would emit 1000 in the second, and none expires within it, so only the cap of 40 can
        // hold the count down.
        var ps = Streaks(rate: 1000f, lifetime: 5f);
        ps.MaxParticles = 40;
        ps.Play();
        _scene.Host.Seconds(1f);
        Assert.Equal(40, ps.ParticleCount);

        // Empties the system while it is still playing, so a count of zero afterwards shows that
        // nothing is emitted while time stands still.
        ps.Clear();
        Time.TimeScale = 0f;
        _scene.Host.Seconds(1f);
        Assert.Equal(0, ps.ParticleCount);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void EachLiveStreakIsDrawnAsAThinBoxAlongItsMotionAroundItsObject()
    {
        var runner = new GameObject("Runner");
        // Far from the origin, so streaks drawn without following the parent would fail the range
        // check on x.
        runner.Transform.Position = new Vector3(100, 0, 0);
        var ps = new GameObject("Streaks", runner.Transform).AddComponent<ParticleSystem>();
        ps.EmissionRate = 60f;
        ps.EmitterSize = new Vector3(2, 2, 2);
        ps.StartVelocity = new Vector3(0, 0, -10);
        ps.SpeedRandomness = 0f;
        ps.Play();
        _scene.Host.Seconds(0.25f);

        var frame = RenderSystem.Require(_scene.Host.Runtime).Frame;
        var drawn = frame.Meshes.ToArray().Where(m => m.Mesh == Primitives.Cube).ToList();
        Assert.InRange(drawn.Count, 1, ps.ParticleCount);
        foreach (var m in drawn)
        {
            // The third row of the world matrix is the box's z axis scaled by its length, so it
            // gives both the direction and the size of the streak.
            var along = new Vector3(m.World.M31, m.World.M32, m.World.M33);
            Assert.True(Vector3.Normalize(along).Z < -0.999f);
            Assert.Equal(10f * ps.StreakSeconds, along.Length(), 3);
            // An emitter 2 wide around x 100 reaches 99 to 101; the check allows one unit more on
            // each side.
            Assert.InRange(m.World.Translation.X, 98f, 102f);
            Assert.True(m.Material.Transparent);
        }
    }
}
