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

        for (int i = 0; i < _triggers.Count; i++)
        {
            PhysicsBody trigger = _triggers[i];
            if (trigger.InWorld)
            {
                CollectTriggerOverlaps(trigger);
            }
        }

        DispatchTriggerChanges();
    }

    private void CollectTriggerOverlaps(PhysicsBody trigger)
    {
        RigidBodyShape triggerShape = trigger.Proxy;
        JBoundingBox box = triggerShape.WorldBoundingBox;
        _triggerCandidates.Clear();
        var sink = new ProxySink(_triggerCandidates);
        _world.DynamicTree.Query(ref sink, in box);

        JQuaternion triggerOrientation = trigger.Rigid.Orientation;
        JVector triggerPosition = trigger.Rigid.Position;
        for (int i = 0; i < _triggerCandidates.Count; i++)
        {
            if (_triggerCandidates[i] is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody other)
            {
                continue;
            }

            if (other == trigger || !other.InWorld || !LayersCollide(trigger.Layer, other.Layer))
            {
                continue;
            }

            // Level geometry overlapping a fixed trigger is not an event.
            if (trigger.Kind == BodyKind.Static && other.Kind == BodyKind.Static)
            {
                continue;
            }

            long key = PairKey(trigger, other);
            if (_pairKeys.Contains(key))
            {
                continue;
            }

            JQuaternion otherOrientation = other.Rigid.Orientation;
            JVector otherPosition = other.Rigid.Position;
            if (!NarrowPhase.Overlap(in triggerShape, in shape, in triggerOrientation, in otherOrientation, in triggerPosition, in otherPosition))
            {
                continue;
            }

            _pairKeys.Add(key);
            _pairs.Add(new TriggerPair(key, trigger, other));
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

    private readonly struct ProxySink : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        private readonly List<IDynamicTreeProxy> _list;

        public ProxySink(List<IDynamicTreeProxy> list) => _list = list;

        public void Add(in IDynamicTreeProxy item) => _list.Add(item);
    }
}
