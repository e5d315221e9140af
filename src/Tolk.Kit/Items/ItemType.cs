namespace Tolk.Kit.Items;

/// <summary>An item asset: data shared by every instance of an item.</summary>
public abstract class ItemDefinition
{
    protected ItemDefinition(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; }

    public override string ToString() => Name;
}

/// <summary>The kind of an item, known by its numeric <see cref="Id"/>.</summary>
public class ItemType : ItemDefinition
{
    public ItemType(int id, string name) : base(name) => Id = id;

    public int Id { get; }

    /// <summary>Items the inventory may hold of this type.</summary>
    public int Capacity { get; init; } = 1;

    public override string ToString() => $"{Name} ({Id})";
}
