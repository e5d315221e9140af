using System.Runtime.CompilerServices;

namespace Tolk.Engine.Input;

/// <summary>One instance of a registry per runtime, so several runtimes (tests) never share UI, animator or camera state.</summary>
internal static class PerRuntime<T> where T : class
{
    private static readonly ConditionalWeakTable<Runtime, T> Table = new();

    public static T Get(Runtime runtime, Func<Runtime, T> create)
    {
        if (Table.TryGetValue(runtime, out var value)) return value;
        value = create(runtime);
        Table.Add(runtime, value);
        return value;
    }

    public static T? Find(Runtime runtime) => Table.TryGetValue(runtime, out var value) ? value : null;
}
