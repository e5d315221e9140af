/*
 * Checks when a runner's footstep dust plays, on a runner placed just above a floor in a small
 * test scene. Each test lets the dust start, then takes away one condition: the enabled
 * locomotion, the ground or the unfinished race. The effect's own flag and the particle system's
 * state are read after a few frames, since the change shows up as the scene advances.
 */
using System.Numerics;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Tests.Abilities;
using Tolk.Engine.Particles;
using Tolk.Kit;
using Xunit;

namespace Tolk.Brisko.Tests.Enemies;

public sealed class CharacterEffectsTests : IDisposable
{
    private readonly RunnerScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The runner and its effects are created inside the Build callback and carried out through
    /// captured locals, so the callback must have run by the time Build returns. Footsteps must
    /// exist too, as the tests use the dust without a null check.
    /// </summary>
    private (CharacterLocomotion runner, CharacterEffects effects, ParticleSystem dust) Runner(Vector3 at)
    {
        CharacterLocomotion? runner = null;
        CharacterEffects? effects = null;
        _scene.Host.Runtime.Build("Runner", null, _ =>
        {
            runner = _scene.Runner(at).Locomotion;
            effects = CharacterEffects.AddTo(runner);
        });
        return (runner!, effects!, effects!.Footsteps!);
    }

    [Fact]
    public void DustStartsHiddenAndPlaysOnlyWhileRunningOnTheGround()
    {
        _scene.Floor(-5, 200);
        var (runner, effects, dust) = Runner(new Vector3(0, 0.05f, 0));
        Assert.False(dust.GameObject.ActiveSelf);
        _scene.Frames(5);
        Assert.True(effects.IsFootstepsPlaying);
        Assert.True(dust.IsPlaying);
        Assert.True(dust.GameObject.ActiveSelf);

        // A disabled locomotion counts as not running, even though the runner still stands on the
        // floor.
        runner.Enabled = false;
        _scene.Frames(2);
        Assert.False(dust.IsPlaying);
        // Stopping leaves the object on, so the dust out there settles by itself.
        Assert.True(dust.GameObject.ActiveSelf);
        runner.Enabled = true;
        _scene.Frames(2);
        Assert.True(dust.IsPlaying);
    }

    [Fact]
    public void DustStopsInTheAir()
    {
        _scene.Floor(-5, 200);
        var (runner, effects, dust) = Runner(new Vector3(0, 0.05f, 0));
        _scene.Frames(5);
        Assert.True(dust.IsPlaying);
        // Lifting the runner 20 units leaves it airborne three frames later, which the Grounded
        // check confirms before the dust is judged.
        runner.SetPositionAndRotation(new Vector3(0, 20f, 5f), Quaternion.Identity);
        _scene.Frames(3);
        Assert.False(runner.Grounded);
        Assert.False(effects.IsFootstepsPlaying);
        Assert.False(dust.IsPlaying);
    }

    [Fact]
    public void DustStopsForTheCheerAfterTheFinish()
    {
        _scene.Floor(-5, 200);
        var (runner, effects, dust) = Runner(new Vector3(0, 0.05f, 0));
        _scene.Frames(5);
        Assert.True(dust.IsPlaying);
        // The message names this runner; its locomotion is not disabled by the test, so the finish
        // alone has to stop the dust.
        _scene.Broker.Publish(new LevelFinishMarkPassedMessage(runner));
        _scene.Frames(5);
        Assert.False(effects.IsFootstepsPlaying);
        Assert.False(dust.IsPlaying);
    }
}
