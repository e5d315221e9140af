using System.Numerics;
using Tolk.Brisko.Characters;
using Tolk.Engine;
using Tolk.Engine.Rendering;
using Tolk.Kit;

namespace Tolk.Brisko.Authoring;

/// <summary>
/// The floor of a pit: a runner that falls in waits, then climbs out onto the far rim in its own
/// lane. The wait is what the fall costs: a fixed part plus the time the runner would have needed to
/// run from where it landed to the rim, so skipping ahead never pays and the race goes on.
/// </summary>
public sealed class PitCatch : Component
{
    private readonly List<Pending> _pending = new(8);
    // Every fall ends in a puff, and a pit catches runners all race long.
    private readonly BurstEffectPool _puffs = new(Puff);

    /// <summary>Seconds lost on top of the distance skipped.</summary>
    public float Penalty { get; set; } = 1f;

    /// <summary>Running pace the skipped distance is charged at, in metres per second.</summary>
    public float ReferenceSpeed { get; set; } = 6f;

    /// <summary>Where along the course and at what height the runner comes back.</summary>
    public float RespawnZ { get; set; }
    public float RespawnY { get; set; }

    /// <summary>Half the course width: lanes outside are pulled in.</summary>
    public float HalfWidth { get; set; } = 4f;

    public int PendingCount => _pending.Count;

    /// <summary>Whether <paramref name="locomotion"/> lies in the pit, and the seconds until it climbs out.</summary>
    public bool IsCatching(CharacterLocomotion locomotion, out float wait)
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Locomotion != locomotion) continue;
            wait = _pending[i].Wait;
            return true;
        }
        wait = 0f;
        return false;
    }

    // A whole field can miss a hook together: one puff per runner, so even then the puffs are replays.
    protected override void Start() => _puffs.Prewarm(FieldSize);

    private const int FieldSize = 6;

    protected override void OnTriggerEnter(Collider other)
    {
        var locomotion = other.GetComponentInParent<CharacterLocomotion>();
        if (locomotion is null) return;
        for (var i = 0; i < _pending.Count; i++) if (_pending[i].Locomotion == locomotion) return;
        var skipped = MathF.Max(0f, RespawnZ - locomotion.Transform.Position.Z);
        _pending.Add(new Pending(locomotion, Penalty + skipped / ReferenceSpeed));
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            var p = _pending[i];
            if (p.Locomotion.IsDestroyed) { _pending.RemoveAt(i); continue; }
            p.Wait -= dt;
            if (p.Wait > 0f) { _pending[i] = p; continue; }
            _pending.RemoveAt(i);
            Respawn(p.Locomotion);
        }
    }

    private void Respawn(CharacterLocomotion locomotion)
    {
        var x = Math.Clamp(locomotion.Transform.Position.X, -HalfWidth, HalfWidth);
        var at = new Vector3(x, RespawnY + 0.05f, RespawnZ);
        locomotion.SetPositionAndRotation(at, Quaternion.Identity);
        locomotion.ClearExternalForce();
        _puffs.Play(at, Quaternion.Identity);
    }

    protected override void OnDestroy() => _puffs.Release();

    private static readonly Prefab Puff = new("RespawnPuff", root =>
    {
        var burst = root.AddComponent<BurstEffect>();
        burst.DestroyWhenDone = true;
        burst.Duration = 0.45f;
        burst.PieceSize = 0.3f;
        burst.Speed = 2.5f;
        root.Transform.Position += new Vector3(0, 0.3f, 0);
        burst.Build(8, PrimitiveShape.Sphere, new Color4(235, 228, 210), new Color4(200, 180, 150));
    });

    private struct Pending(CharacterLocomotion locomotion, float wait)
    {
        public readonly CharacterLocomotion Locomotion = locomotion;
        public float Wait = wait;
    }
}
