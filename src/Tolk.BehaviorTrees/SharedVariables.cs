namespace Tolk.BehaviorTrees;

/// <summary>
/// A value tasks of one tree share by name. A task field holding a named variable is replaced, when
/// the tree starts, by the tree's variable of that name (or registers its own if the tree has none);
/// an unnamed variable stays local to the task.
/// </summary>
public abstract class SharedVariable
{
    private string _name = string.Empty;

    public string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    public abstract Type ValueType { get; }

    /// <summary>Boxed access for tools and debugging; tasks use the typed <c>Value</c>.</summary>
    public abstract object? GetValue();

    public abstract void SetValue(object? value);
}

public class SharedVariable<T> : SharedVariable
{
    public SharedVariable()
    {
        Value = default!;
    }

    public SharedVariable(string name, T value)
    {
        Name = name;
        Value = value;
    }

    public T Value { get; set; }

    public override Type ValueType => typeof(T);

    public override object? GetValue() => Value;

    public override void SetValue(object? value)
    {
        if (value is T typed)
        {
            Value = typed;
        }
        else if (value is null && default(T) is null)
        {
            Value = default!;
        }
        else
        {
            throw new InvalidOperationException(BehaviorTreeErrors.VariableTypeMismatch);
        }
    }

    public override string ToString() => $"{Name}: {Value}";
}

public sealed class SharedFloat : SharedVariable<float>
{
    public static implicit operator SharedFloat(float value) => new() { Value = value };
}

public sealed class SharedInt : SharedVariable<int>
{
    public static implicit operator SharedInt(int value) => new() { Value = value };
}

public sealed class SharedBool : SharedVariable<bool>
{
    public static implicit operator SharedBool(bool value) => new() { Value = value };
}

public sealed class SharedObject<T> : SharedVariable<T?>
    where T : class
{
}
