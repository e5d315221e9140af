using System.Runtime.InteropServices;
using System.Runtime.ExceptionServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tolk.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Overlaps found this step and last step, in discovery order so callbacks run in a repeatable order.
    // Sized up front: a race meets more overlaps as it goes, and growing these mid-race allocates.
    private List<TriggerPair> _pairs = new(256);
    private List<TriggerPair> _previousPairs = new(256);
    private HashSet<long> _pairKeys = new(256);
    private HashSet<long> _previousPairKeys = new(256);
    private readonly List<IDynamicTreeProxy> _triggerCandidates = new(256);

    /// <summary>Number of trigger overlaps found by the last step.</summary>
    public int TriggerOverlapCount => _pairs.Count;

    private void UpdateTriggers()
    {
        (_previousPairs, _pairs) = (_pairs, _previousPairs);
        (_previousPairKeys, _pairKeys) = (_pairKeys, _previousPairKeys);
        _pairs.Clear();
        _pairKeys.Clear();

        // Level geometry overlapping a fixed trigger is not an event, so every contact has a body in it
        // that is not static: the few of those look for triggers around them, and the many fixed
        // triggers (coins, finish lines, section gates) cost nothing while nobody is near.
        for (int i = 0; i < _movers.Count; i++)
        {
            PhysicsBody mover = _movers[i];
            if (mover.InWorld)
            {
                CollectTriggerOverlaps(mover);
            }
        }

        // Callbacks run by trigger, then by the other body, in creation order: repeatable, and the
        // same whichever of the two found the contact.
        SortPairs(CollectionsMarshal.AsSpan(_pairs));
        DispatchTriggerChanges();
    }

    private void CollectTriggerOverlaps(PhysicsBody mover)
    {
        JBoundingBox box = mover.Proxy.WorldBoundingBox;
        _triggerCandidates.Clear();
        var sink = new ProxySink(_triggerCandidates);
        _world.DynamicTree.Query(ref sink, in box);

        for (int i = 0; i < _triggerCandidates.Count; i++)
        {
            if (_triggerCandidates[i] is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody other)
            {
                continue;
            }

            if (other == mover || !other.InWorld || !(mover.IsTrigger || other.IsTrigger) || !LayersCollide(mover.Layer, other.Layer))
            {
                continue;
            }

            long key = PairKey(mover, other);
            if (_pairKeys.Contains(key))
            {
                continue;
            }

            // The trigger leads the pair (of two triggers, the older one).
            (PhysicsBody trigger, PhysicsBody touched) = !other.IsTrigger || (mover.IsTrigger && mover.Id < other.Id)
                ? (mover, other)
                : (other, mover);
            RigidBodyShape triggerShape = trigger.Proxy;
            RigidBodyShape touchedShape = touched.Proxy;
            JQuaternion triggerOrientation = trigger.Rigid.Orientation;
            JVector triggerPosition = trigger.Rigid.Position;
            JQuaternion touchedOrientation = touched.Rigid.Orientation;
            JVector touchedPosition = touched.Rigid.Position;
            if (!NarrowPhase.Overlap(in triggerShape, in touchedShape, in triggerOrientation, in touchedOrientation, in triggerPosition, in touchedPosition))
            {
                continue;
            }

            _pairKeys.Add(key);
            _pairs.Add(new TriggerPair(key, trigger, touched));
        }
    }

    private void DispatchTriggerChanges()
    {
        ExceptionDispatchInfo? failure = null;

        for (int i = 0; i < _previousPairs.Count; i++)
        {
            TriggerPair pair = _previousPairs[i];
            if (!_pairKeys.Contains(pair.Key))
            {
                Notify(pair.A, pair.B, false, ref failure);
                Notify(pair.B, pair.A, false, ref failure);
            }
        }

        for (int i = 0; i < _pairs.Count; i++)
        {
            TriggerPair pair = _pairs[i];
            if (!_previousPairKeys.Contains(pair.Key))
            {
                Notify(pair.A, pair.B, true, ref failure);
                Notify(pair.B, pair.A, true, ref failure);
            }
        }

        // One faulty listener must not cost the others their events; the first fault still surfaces.
        failure?.Throw();
    }

    private static void Notify(PhysicsBody self, PhysicsBody other, bool enter, ref ExceptionDispatchInfo? failure)
    {
        ITriggerListener? listener = self.TriggerListener;
        if (listener is null)
        {
            return;
        }

        try
        {
            if (enter)
            {
                listener.OnTriggerEnter(self, other);
            }
            else
            {
                listener.OnTriggerExit(self, other);
            }
        }
        catch (Exception exception) when (failure is null)
        {
            failure = ExceptionDispatchInfo.Capture(exception);
        }
        catch (Exception)
        {
            // Only the first fault is kept.
        }
    }

    private static long PairKey(PhysicsBody a, PhysicsBody b)
    {
        (int low, int high) = a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
        return ((long)low << 32) | (uint)high;
    }

    private readonly record struct TriggerPair(long Key, PhysicsBody A, PhysicsBody B);

    // Insertion sort: a step holds a few dozen contacts, mostly found in order already, and the
    // library sorts box a comparer on every call.
    private static void SortPairs(Span<TriggerPair> pairs)
    {
        for (int i = 1; i < pairs.Length; i++)
        {
            TriggerPair item = pairs[i];
            int j = i - 1;
            while (j >= 0 && Precedes(item, pairs[j]))
            {
                pairs[j + 1] = pairs[j];
                j--;
            }

            pairs[j + 1] = item;
        }
    }

    private static bool Precedes(in TriggerPair x, in TriggerPair y) =>
        x.A.Id < y.A.Id || (x.A.Id == y.A.Id && x.B.Id < y.B.Id);

    private readonly struct ProxySink : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        private readonly List<IDynamicTreeProxy> _list;

        public ProxySink(List<IDynamicTreeProxy> list) => _list = list;

        public void Add(in IDynamicTreeProxy item) => _list.Add(item);
    }
}
