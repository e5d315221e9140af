using System.Numerics;
using Tolk.Brisko.Effects;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Tests.Ui;
using Tolk.Engine;
using Tolk.Engine.Cameras;
using Tolk.Kit;
using Tolk.Kit.Abilities;
using Xunit;

namespace Tolk.Brisko.Tests.Effects;

/// <summary>
/// Each shake source pushes along its own axis and lasts just over one frame, so every impulse
/// shows as one frame of offset along that axis on the live camera.
/// </summary>
public sealed class CameraEffectsTests : IDisposable
{
    private readonly UiWorld _scene = new(screen: new Vector2(1920, 1080), raceState: true);
    private readonly CameraBrain _brain;
    private readonly CharacterCoalitionTag _player;
    private readonly CharacterCoalitionTag _bot;
    private readonly CharacterLocomotion _runner;
    private readonly ItemUse _use;
    private readonly Holster _equip;
    private readonly CameraEffects _effects;

    public CameraEffectsTests()
    {
        _scene.MainCamera(Vector3.Zero);
        var live = new GameObject("Live").AddComponent<VirtualCamera>();
        live.GameObject.AddComponent<ImpulseListener>().RotationGain = 0f;
        _brain = CameraBrain.For(_scene.Host.Runtime);
        _player = _scene.Runner("Player", Coalition.Player, Vector3.Zero, null);
        _bot = _scene.Runner("Bot", Coalition.Bot, Vector3.Zero, null);
        _runner = _player.Locomotion!;
        _use = _runner.AddItemAbility(new ItemUse());
        _equip = _runner.AddItemAbility(new Holster());

        _effects = _scene.Host.Runtime.Build("Effects", null, root =>
        {
            var effects = root.AddComponent<CameraEffects>();
            effects.Locomotion = _player.Locomotion;
            effects.ShakeAbilityUse = Source("Use", Vector3.UnitX);
            effects.ShakePlayerBump = Source("Bump", Vector3.UnitY);
            effects.ShakeClimbingAxeHit = Source("Axe", Vector3.UnitZ);
        }).GetComponent<CameraEffects>()!;
        _scene.Host.Frame();
    }

    public void Dispose() => _scene.Dispose();

    // Not under the effects object: destroying that object must not take the sources along.
    private static ImpulseSource Source(string name, Vector3 axis)
    {
        var s = new GameObject(name).AddComponent<ImpulseSource>();
        s.DefaultVelocity = axis;
        s.Amplitude = 1f;
        s.Frequency = 1f;
        s.Duration = 0.02f;
        return s;
    }

    /// <summary>Runs frames and returns the times (since the start of the run) at which each axis shook.</summary>
    private List<(float at, int axis)> Watch(float seconds, Action<float>? during = null)
    {
        var shakes = new List<(float, int)>();
        var start = Time.TimeSinceStart;
        var frames = (int)MathF.Round(seconds / _scene.Host.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            during?.Invoke(Time.TimeSinceStart - start);
            _scene.Host.Frame();
            var o = _brain.ShakeOffset;
            var t = Time.TimeSinceStart - start;
            if (MathF.Abs(o.X) > 1e-6f) shakes.Add((t, 0));
            if (MathF.Abs(o.Y) > 1e-6f) shakes.Add((t, 1));
            if (MathF.Abs(o.Z) > 1e-6f) shakes.Add((t, 2));
        }
        return shakes;
    }

    // The shake is generated in the update of the frame that reaches the delay and felt from the next frame on.
    // An item use shakes the camera this long after it starts.
    private const float UseShakeDelay = 0.1f;

    private void AssertShakeAfter(float shakeSeenAt, float usedAt)
    {
        var frame = _scene.Host.FrameSeconds;
        Assert.InRange(shakeSeenAt - usedAt, UseShakeDelay + frame - 1e-3f, UseShakeDelay + 2 * frame + 1e-3f);
    }

    [Fact]
    public void AnItemUseShakesTheCameraATenthOfASecondLater()
    {
        Use(_use);
        var shakes = Watch(0.5f);
        var (at, axis) = Assert.Single(shakes);
        Assert.Equal(0, axis);
        AssertShakeAfter(at, 0f);
    }

    [Fact]
    public void TwoUsesAFewFramesApartShakeTwiceEachAfterItsOwnUse()
    {
        Use(_use);
        var second = -1f;
        var shakes = Watch(0.5f, t =>
        {
            if (second < 0f && t >= 0.05f - 1e-4f)
            {
                second = t;
                _runner.TryStopAbility(_use, force: true);
                Use(_use);
            }
        });
        Assert.Equal(2, shakes.Count);
        AssertShakeAfter(shakes[0].at, 0f);
        AssertShakeAfter(shakes[1].at, second);
    }

    [Fact]
    public void AnAbilityDerivedFromItemUseShakesToo()
    {
        var burst = _runner.AddItemAbility(new BurstUse());
        Use(burst);
        var (at, axis) = Assert.Single(Watch(0.5f));
        Assert.Equal(0, axis);
        AssertShakeAfter(at, 0f);
    }

    [Fact]
    public void StoppingAnItemUseOrStartingAnotherItemAbilityNeverShakes()
    {
        _runner.TryStartAbility(_equip, ignoreCanStartCheck: true);
        Assert.Empty(Watch(0.4f));
        _use.StartType = AbilityStartType.Manual;
        Use(_use);
        _scene.Host.Frame();
        Watch(0.4f);
        _runner.TryStopAbility(_use, force: true);
        Assert.Empty(Watch(0.4f));
    }

    [Fact]
    public void DestroyingTheEffectsDuringTheWaitCancelsTheShake()
    {
        Use(_use);
        _scene.Host.Seconds(0.05f);
        GameObject.Destroy(_effects.GameObject);
        Assert.Empty(Watch(0.4f));
        // Gone for good: later uses are not heard either.
        Use(_use);
        Assert.Empty(Watch(0.4f));
    }

    [Fact]
    public void DisabledEffectsDoNotHearItemUses()
    {
        _effects.Enabled = false;
        Use(_use);
        Assert.Empty(Watch(0.4f));
        _effects.Enabled = true;
        Use(_use);
        Assert.Single(Watch(0.4f));
    }

    [Fact]
    public void OnlyThePlayersBumpsAndAxeHitsShake()
    {
        var other = new GameObject("Other").AddComponent<CharacterLocomotion>();
        _scene.Broker.Publish(new BumpRequest(_bot, null));
        _scene.Broker.Publish(new ClimbingAxeHitMessage(other));
        Assert.Empty(Watch(0.2f));

        _scene.Broker.Publish(new BumpRequest(_player, null));
        Assert.Equal([1], Watch(0.2f).Select(s => s.axis));
        _scene.Broker.Publish(new ClimbingAxeHitMessage(_player.Locomotion!));
        Assert.Equal([2], Watch(0.2f).Select(s => s.axis));
    }

    /// <summary>Starts an item use as a tap would; nothing in hand, so it ends on the next step.</summary>
    private void Use(ItemAbility ability)
    {
        _runner.TryStopAbility(ability, force: true);
        Assert.True(_runner.TryStartAbility(ability, ignoreCanStartCheck: true));
    }

    private sealed class BurstUse : ItemUse;

    private sealed class Holster : ItemAbility;
}
