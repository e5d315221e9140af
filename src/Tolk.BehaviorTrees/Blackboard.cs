using System.Diagnostics.CodeAnalysis;

namespace Tolk.BehaviorTrees;

/// <summary>The named variables of one tree.</summary>
public sealed class Blackboard
{
    private readonly Dictionary<string, SharedVariable> _variables = new(StringComparer.Ordinal);

    public int Count => _variables.Count;

    public IEnumerable<SharedVariable> Variables => _variables.Values;

    /// <summary>Adds a variable under its name. Names are unique: tasks may already hold the existing one.</summary>
    public void AddVariable(SharedVariable variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        if (variable.Name.Length == 0)
        {
            throw new ArgumentException(BehaviorTreeErrors.VariableWithoutName, nameof(variable));
        }

        if (!_variables.TryAdd(variable.Name, variable))
        {
            throw new InvalidOperationException(BehaviorTreeErrors.VariableExists);
        }
    }

    internal void Replace(SharedVariable variable) => _variables[variable.Name] = variable;

    public bool TryGetVariable(string name, [NotNullWhen(true)] out SharedVariable? variable)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _variables.TryGetValue(name, out variable);
    }

    public SharedVariable? GetVariable(string name) => TryGetVariable(name, out var variable) ? variable : null;

    /// <summary>The variable of that name if it exists and is a <typeparamref name="TVariable"/>.</summary>
    public TVariable? GetVariable<TVariable>(string name)
        where TVariable : SharedVariable =>
        TryGetVariable(name, out var variable) ? variable as TVariable : null;

    public T GetVariableValue<T>(string name)
    {
        if (!TryGetVariable(name, out var variable))
        {
            throw new KeyNotFoundException($"No tree variable named '{name}'.");
        }

        if (variable is SharedVariable<T> typed)
        {
            return typed.Value;
        }

        return variable.GetValue() is T value
            ? value
            : throw new InvalidOperationException(BehaviorTreeErrors.VariableTypeMismatch);
    }

    /// <summary>Sets the value of the variable of that name, adding a plain one if there is none.</summary>
    public void SetVariableValue<T>(string name, T value)
    {
        if (!TryGetVariable(name, out var variable))
        {
            AddVariable(new SharedVariable<T>(name, value));
            return;
        }

        if (variable is SharedVariable<T> typed)
        {
            typed.Value = value;
            return;
        }

        variable.SetValue(value);
    }
}
