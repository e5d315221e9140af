using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;

namespace Tolk.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // The library keeps the broadphase's candidate pairs in an open-addressed table that it never
    // makes smaller than 16,384 slots, and walks every slot each step to find the pairs in it: a race
    // holds a couple of dozen, so that walk was a seventh of a race frame. Once the pairs fit, the
    // table is rebuilt at this size; the library grows it again by itself should pairs ever reach
    // half of it (building a level may, for the steps until it drops the pairs of touching course
    // pieces).
    private const int PairTableSlots = 2048;

    private static readonly FieldInfo? PairSetField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly Type? PairSetType = PairSetField?.FieldType;
    private static readonly FieldInfo? PairSlotsField = PairSetType?.GetField("Slots", BindingFlags.Instance | BindingFlags.Public);
    private static readonly FieldInfo? PairCountField = PairSetType?.GetField("count", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly Type? PairType = PairSlotsField?.FieldType.GetElementType();
    private static readonly MethodInfo? PairAdd = PairType is null ? null : PairSetType?.GetMethod("Add", [PairType]);

    private void CompactPairTable()
    {
        (int slots, int count) = _world.DynamicTree.HashSetInfo;
        if (slots <= PairTableSlots || count * 4 > PairTableSlots || PairAdd is null || PairCountField is null
            || PairType is null || Unsafe.SizeOf<long>() != System.Runtime.InteropServices.Marshal.SizeOf(PairType)
            || PairSetField!.GetValue(_world.DynamicTree) is not { } set || PairSlotsField!.GetValue(set) is not Array old)
        {
            return;
        }

        // Emptied and refilled through the library's own insertion, so each pair lands where its
        // lookups will search for it. A pair is a single 64-bit key; 0 marks a free slot.
        long[] keys = Unsafe.As<long[]>(old);
        PairSlotsField.SetValue(set, Array.CreateInstance(PairType, PairTableSlots));
        PairCountField.SetValue(set, 0);
        var argument = new object?[1];
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i] == 0)
            {
                continue;
            }

            argument[0] = old.GetValue(i);
            PairAdd.Invoke(set, argument);
        }
    }
}
