using System.Numerics;
using Tolk.Engine;

namespace Tolk.Brisko.Characters;

/// <summary>
/// Bursts of one template, replayed once finished instead of built anew: hit sparks and respawn puffs
/// recur all race long, and after the first few nothing is made. A burst still playing is left alone,
/// so overlapping bursts each get their own. The bursts live at the scene root, where the template
/// puts them, and go with the scene.
/// </summary>
public sealed class BurstEffectPool(Prefab template)
{
    private readonly List<BurstEffect> _bursts = new(4);
    // Where the template puts its root relative to the point it was spawned at.
    private Vector3 _offset;

    public Prefab Template { get; } = template ?? throw new ArgumentNullException(nameof(template));

    /// <summary>Bursts made so far and not destroyed.</summary>
    public int Count => _bursts.Count;

    /// <summary>Plays a burst at <paramref name="position"/>, as the template would be spawned there.</summary>
    public BurstEffect Play(Vector3 position, Quaternion rotation)
    {
        for (var i = 0; i < _bursts.Count; i++)
        {
            var burst = _bursts[i];
            if (burst.IsDestroyed)
            {
                _bursts.RemoveAt(i--);
                continue;
            }
            if (burst.IsPlaying) continue;
            burst.Transform.SetPositionAndRotation(position + _offset, rotation);
            burst.Play();
            return burst;
        }

        return Make(position, rotation);
    }

    /// <summary>
    /// Makes bursts up to <paramref name="count"/> idle ones, hidden until played: call it while the
    /// level is built, so the first bursts of the race are replays too.
    /// </summary>
    public void Prewarm(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        while (_bursts.Count < count) Make(Vector3.Zero, Quaternion.Identity).Stop();
    }

    private BurstEffect Make(Vector3 position, Quaternion rotation)
    {
        var root = Template.Instantiate(position, rotation);
        var made = root.GetComponent<BurstEffect>()
            ?? throw new InvalidOperationException($"{Template} has no {nameof(BurstEffect)} on its root.");
        // Kept for the next time rather than destroyed when done.
        made.DestroyWhenDone = false;
        _offset = root.Transform.Position - position;
        _bursts.Add(made);
        return made;
    }

    /// <summary>Lets the bursts go with their owner: idle ones now, playing ones once they are done.</summary>
    public void Release()
    {
        for (var i = 0; i < _bursts.Count; i++)
        {
            var burst = _bursts[i];
            if (burst.IsDestroyed) continue;
            if (burst.IsPlaying) burst.DestroyWhenDone = true;
            else GameObject.Destroy(burst.GameObject);
        }
        _bursts.Clear();
    }
}
