/*
 * Finds by reflection which of the three per-frame hooks a component type overrides and caches the
 * answer as flags, so later lookups skip the walk up the base types.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tolk.Engine;

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
internal static class ComponentHooks
{
    [Flags]
    public enum Kind
    {
        /// <summary>
        /// Distinct bits, so kinds combine: FixedUpdate with LateUpdate is 1 | 4 = 5.
        /// </summary>
        None = 0,
        FixedUpdate = 1,
        Update = 2,
        LateUpdate = 4,
    }

    private static readonly ConcurrentDictionary<Type, Kind> _byType = new();

    public static Kind Of(Type type) => _byType.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Component.FixedUpdate)) ? Kind.FixedUpdate : Kind.None)
        | (Overrides(t, nameof(Component.Update)) ? Kind.Update : Kind.None)
        | (Overrides(t, nameof(Component.LateUpdate)) ? Kind.LateUpdate : Kind.None));

    private static bool Overrides(Type type, string hook)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Stops before Component, whose own empty hooks would otherwise match for every type.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(hook, flags, null, Type.EmptyTypes, null);
            // The base definition check rejects a same-named method that hides the hook instead of
            // overriding it.
            if (method is not null && method.IsVirtual && method.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
