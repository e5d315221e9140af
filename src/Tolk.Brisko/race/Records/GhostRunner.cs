using System.Numerics;
using R3;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Replays;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Engine.Rendering;

namespace Tolk.Brisko.Records;

/// <summary>
/// The player's best run of the level, shown as a see-through runner that follows the recorded
/// track from the moment this race starts. It is only a picture: no body, no collider, no place in
/// the race, its places or its result.
/// </summary>
public sealed class GhostRunner : Component
{
    /// <summary>How opaque the ghost is.</summary>
    public const float Opacity = 0.4f;
    public const string ObjectName = "Ghost";
    private static readonly Color4 Look = new(200, 225, 255);

    private RaceClock _clock = null!;
    private IReadOnlyList<Vector3> _track = [];
    private int _recordedStart;
    private int _startedAt = -1;
    private RunnerPose _pose = null!;
    private Vector3 _last;

    /// <summary>The recorded frame the ghost shows now.</summary>
    public int Frame { get; private set; }

    public static GhostRunner Add(Scene scene, RaceClock clock, Replay best)
    {
        var go = new GameObject(ObjectName);
        var ghost = go.AddComponent<GhostRunner>();
        ghost._clock = clock;
        ghost._track = best.Track;
        foreach (var e in best.Events)
        {
            if (e.Kind != ReplayEventKind.Start) continue;
            ghost._recordedStart = e.Frame;
            break;
        }
        ghost._pose = RunnerLooks.Build(go, Look);
        var renderers = new List<MeshRenderer>();
        go.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            var material = r.Material;
            material.Color = material.Color.WithAlpha(Opacity);
            material.Transparent = true;
        }
        ServiceLocator.Get<IMessageBroker>(scene).Receive<LevelStartedMessage>().Take(1)
            .Subscribe(ghost, static (_, g) => g._startedAt = g._clock.Tick).AddTo(ghost);
        ghost.Place(0f);
        return ghost;
    }

    protected override void Update()
    {
        if (_track.Count == 0) return;
        Place(Time.DeltaTime);
    }

    private void Place(float dt)
    {
        // Before this race starts the ghost waits where the recorded one started.
        Frame = _startedAt < 0 ? _recordedStart : _recordedStart + (_clock.Tick - _startedAt);
        var at = Frame / (float)Replay.TrackEvery;
        var k = Math.Clamp((int)at, 0, _track.Count - 1);
        var next = Math.Min(k + 1, _track.Count - 1);
        var position = Vector3.Lerp(_track[k], _track[next], Math.Clamp(at - k, 0f, 1f));
        var moved = position - _last;
        _last = position;
        Transform.Position = position;
        var flat = new Vector3(moved.X, 0f, moved.Z);
        if (flat.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(flat, Vector3.UnitY);
        _pose.Speed = dt > 0f ? flat.Length() / dt : 0f;
        _pose.Grounded = MathF.Abs(moved.Y) < 0.02f;
    }
}
