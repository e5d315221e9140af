using System.Numerics;
using Tolk.Brisko.Gameplay;
using Tolk.Engine;
using Tolk.Engine.Cameras;
using Tolk.Engine.Physics;
using Tolk.Engine.Rendering;
using Tolk.Kit;

namespace Tolk.Brisko.Effects;

/// <summary>
/// Keeps the player's runner in view: whatever stands on the line from the camera to the runner
/// (another runner, or anything solid drawn by its own renderers: a barrier, an enemy, a heap) fades
/// to see-through while it does, and back to its own looks after. The merged course is left alone;
/// the race camera never frames the runner through it.
/// </summary>
public sealed class CameraOcclusionFade : Component
{
    /// <summary>Opacity of an object while it stands between the camera and the runner.</summary>
    public const float FadedAlpha = 0.25f;

    /// <summary>Seconds a fade takes either way.</summary>
    public const float FadeSeconds = 0.15f;

    // A runner's box about its feet: half its width and its height.
    private const float RunnerHalfWidth = 0.45f;
    private const float RunnerHeight = 2.1f;
    // The line ends this short of the runner's chest, so what stands right beside it stays solid.
    private const float NearPlayer = 0.9f;

    // More renderers than this and it is a piece of the course, not a thing standing in the way.
    private const int MaxRenderers = 24;

    private readonly List<Fading> _fadings = new();
    private readonly HashSet<GameObject> _tooBig = new();
    private readonly List<MeshRenderer> _count = new();
    private readonly Stack<Fading> _spare = new();
    private readonly List<CharacterLocomotion> _others = new();
    private CharactersStorage? _characters;

    /// <summary>The framed runner; unset, the level's player.</summary>
    public Transform? Player { get; set; }

    /// <summary>Where the view is from; unset, the main camera.</summary>
    public Transform? Eye { get; set; }

    /// <summary>Objects being faded or restored now.</summary>
    public int FadingCount => _fadings.Count;

    /// <summary>Whether <paramref name="root"/> is faded (or on its way back) now.</summary>
    public bool IsFading(GameObject root)
    {
        for (var i = 0; i < _fadings.Count; i++) if (_fadings[i].Root == root) return true;
        return false;
    }

    protected override void LateUpdate()
    {
        for (var i = 0; i < _fadings.Count; i++) _fadings[i].Occluding = false;
        var player = Player is { GameObject.IsDestroyed: false } p ? p : FindPlayer();
        var eye = Eye is { GameObject.IsDestroyed: false } e ? e : Camera.Main?.Transform;
        // For the eye only: unseen, nothing stands in the way and what was faded comes back.
        if (player is not null && eye is not null && GameObject.Runtime.IsShown) MarkOccluders(eye.Position, player);

        var step = Time.DeltaTime / FadeSeconds;
        for (var i = _fadings.Count - 1; i >= 0; i--)
        {
            var f = _fadings[i];
            var target = f.Occluding ? FadedAlpha : 1f;
            f.Alpha = f.Alpha < target ? MathF.Min(target, f.Alpha + step) : MathF.Max(target, f.Alpha - step);
            if (f.Root.IsDestroyed || (!f.Occluding && f.Alpha >= 1f))
            {
                f.Restore();
                _fadings.RemoveAt(i);
                _spare.Push(f);
                continue;
            }
            f.Apply();
        }
    }

    private Transform? FindPlayer()
    {
        _characters ??= ServiceLocator.Resolve<CharactersStorage>();
        return _characters?.GetPlayer()?.Transform;
    }

    // Sight lines to the runner's head, chest and feet: a runner that hides any of them is in the way.
    private static readonly float[] SightHeights = { 1.8f, 1.1f, 0.2f };

    private void MarkOccluders(Vector3 from, Transform player)
    {
        _characters ??= ServiceLocator.Resolve<CharactersStorage>();
        if (_characters is not null) _characters.GetAll(_others);
        else _others.Clear();
        for (var h = 0; h < SightHeights.Length; h++)
        {
            var to = player.Position + new Vector3(0, SightHeights[h], 0);
            var line = to - from;
            var length = line.Length();
            if (length <= NearPlayer) continue;
            var direction = line / length;
            var end = from + direction * (length - NearPlayer);
            for (var i = 0; i < _others.Count; i++)
            {
                var other = _others[i];
                if (other.IsDestroyed || other.Transform == player) continue;
                var feet = other.Transform.Position;
                var box = new Aabb(feet - new Vector3(RunnerHalfWidth, 0, RunnerHalfWidth), feet + new Vector3(RunnerHalfWidth, RunnerHeight, RunnerHalfWidth));
                if (SegmentHitsBox(from, end, box)) Mark(other.GameObject);
            }
            if (PhysicsQueries.Raycast(from, direction, out var hit, length - NearPlayer) && hit.Collider is { } collider)
            {
                var owner = collider.GameObject;
                if (owner.GetComponentInParent<CharacterLocomotion>() is { } runner)
                {
                    if (runner.Transform != player) Mark(runner.GameObject);
                }
                else if (!_tooBig.Contains(owner) && IsFadeable(owner)) Mark(owner);
            }
        }
    }

    // Looked at once per object: the answer is kept for the big ones, which are hit again and again.
    private bool IsFadeable(GameObject owner)
    {
        for (var i = 0; i < _fadings.Count; i++) if (_fadings[i].Root == owner) return true;
        _count.Clear();
        owner.GetComponentsInChildren(_count, includeInactive: true);
        var count = _count.Count;
        _count.Clear();
        if (count <= MaxRenderers) return count > 0;
        _tooBig.Add(owner);
        return false;
    }

    private void Mark(GameObject root)
    {
        for (var i = 0; i < _fadings.Count; i++)
        {
            if (_fadings[i].Root != root) continue;
            _fadings[i].Occluding = true;
            return;
        }
        var fading = _spare.Count > 0 ? _spare.Pop() : new Fading();
        fading.Begin(root);
        fading.Occluding = true;
        _fadings.Add(fading);
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through <paramref name="box"/>.</summary>
    public static bool SegmentHitsBox(Vector3 a, Vector3 b, Aabb box)
    {
        var d = b - a;
        float enter = 0f, exit = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var origin = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            var delta = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var min = axis == 0 ? box.Min.X : axis == 1 ? box.Min.Y : box.Min.Z;
            var max = axis == 0 ? box.Max.X : axis == 1 ? box.Max.Y : box.Max.Z;
            if (MathF.Abs(delta) < 1e-7f)
            {
                if (origin < min || origin > max) return false;
                continue;
            }
            var t0 = (min - origin) / delta;
            var t1 = (max - origin) / delta;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit) return false;
        }
        return true;
    }

    // One faded object: its renderers with the opacity and blending they had before.
    private sealed class Fading
    {
        private readonly List<MeshRenderer> _renderers = new();
        private readonly List<(bool Transparent, byte Alpha)> _originals = new();

        public GameObject Root { get; private set; } = null!;
        public bool Occluding;
        public float Alpha;

        public void Begin(GameObject root)
        {
            Root = root;
            Alpha = 1f;
            _renderers.Clear();
            _originals.Clear();
            root.GetComponentsInChildren(_renderers, includeInactive: true);
            for (var i = 0; i < _renderers.Count; i++)
            {
                var m = _renderers[i].Material;
                _originals.Add((m.Transparent, m.Color.A));
            }
        }

        public void Apply()
        {
            for (var i = 0; i < _renderers.Count; i++)
            {
                var r = _renderers[i];
                if (r.IsDestroyed) continue;
                var m = r.Material;
                m.Transparent = true;
                m.Color = m.Color.WithAlpha((byte)MathF.Round(_originals[i].Alpha * Alpha));
            }
        }

        public void Restore()
        {
            for (var i = 0; i < _renderers.Count; i++)
            {
                var r = _renderers[i];
                if (r.IsDestroyed) continue;
                var (transparent, alpha) = _originals[i];
                var m = r.Material;
                m.Transparent = transparent;
                m.Color = m.Color.WithAlpha(alpha);
            }
            _renderers.Clear();
            _originals.Clear();
            Root = null!;
        }
    }
}
