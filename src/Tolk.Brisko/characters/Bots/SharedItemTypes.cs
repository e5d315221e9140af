using Tolk.BehaviorTrees;
using Tolk.Kit.Items;
using Tolk.Utils.ProbabilityCalculation;

namespace Tolk.Brisko.Characters;

/// <summary>A tree variable holding one item type, or none (empty hands).</summary>
public sealed class SharedItemType : SharedVariable<ItemType?>
{
    public SharedItemType()
    {
    }

    public SharedItemType(string name, ItemType? value = null)
        : base(name, value)
    {
    }

    public static explicit operator SharedItemType(ItemType? value) => new() { Value = value };
}

/// <summary>A tree variable holding item types with weights, for a weighted pick.</summary>
public sealed class SharedItemTypeWeightsList : SharedVariable<List<WeightedValue<ItemType>>>
{
    public SharedItemTypeWeightsList()
    {
        Value = new List<WeightedValue<ItemType>>();
    }

    public static implicit operator SharedItemTypeWeightsList(List<WeightedValue<ItemType>> value) => new() { Value = value };
}
