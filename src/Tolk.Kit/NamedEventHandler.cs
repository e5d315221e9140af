/*
 * Lets kit components signal each other by event name, either on one game object or globally
 * within a running engine. Registration files a delegate in the current runtime's table under its
 * target and name; executing looks up that list and calls the delegates whose type fits the
 * arguments given. Removal during a call only blanks a slot, and the outermost call to finish
 * closes the gaps, so the loops never see entries shift. Nothing locks, so calls on one runtime
 * must not overlap across threads. An animator relay feeds string animation events into the same
 * path as argument-free events on the character.
 */
using Tolk.Engine;

namespace Tolk.Kit;

/// <summary>Names of the kit's own events.</summary>
public static class KitEvents
{
    /// <summary>Raised on a hit object: amount (float), point, force (Vector3s), attacker (GameObject), attacking object (GameObject?), hit collider.</summary>
    public const string OnObjectImpact = "OnObjectImpact";

    /// <summary>Raised on a character that picked something up: the pickup (ObjectPickup).</summary>
    public const string OnObjectPickedUp = "OnObjectPickedUp";
}

/// <summary>
/// Events by name, on an object or global, with up to six typed arguments. Handlers are called in the
/// order they registered; a handler registered during a call waits for the next one, one removed during a
/// call is skipped. Executing allocates nothing: keep the delegates you register to unregister them.
/// </summary>
public static class NamedEventHandler
{
    // The key of events raised on no object; like every key, it is looked up in one runtime's table.
    private static readonly object Global = new();

    /// <summary>
    /// As a record struct it compares by value, the target through its Equals and the name
    /// character by character, so two keys built separately for the same pair find the same list,
    /// and a lookup needs no heap object. The handler's signature is not part of the key.
    /// </summary>
    private readonly record struct Key(object Target, string Name);

    /// <summary>One runtime's handlers: a game never hears the events of another game in the process.</summary>
    private sealed class Table
    {
        /// <summary>
        /// One list may mix signatures: an Action and an Action&lt;float&gt; registered under one
        /// name on one object share it, and the execute loops sort them out by type.
        /// </summary>
        public readonly Dictionary<Key, HandlerList> Handlers = new();
        // Emptied lists wait here for the next registration: abilities register on every start and
        // unregister on every stop, all race long. Kept to a fixed number, so that objects leaving
        // mid-race (every enemy shot or bumped) do not grow it; past that, emptied lists just go.
        public readonly Stack<HandlerList> Spare = new(SpareRoom);
    }

    /// <summary>
    /// A game object leads to its own runtime; the Global key, having none, falls back on whichever
    /// runtime is current at that moment. A global handler must therefore be registered, raised and
    /// unregistered while the same runtime is current, or the lookup goes to another table.
    /// </summary>
    private static Table TableFor(object target) =>
        ((target as GameObject)?.Runtime ?? Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running."))
        .GlobalServices.ResolveOrRegister<Table>();

    /// <summary>
    /// Serves as both the starting capacity of the spare stack and the limit checked before a push,
    /// so the stack never has to grow.
    /// </summary>
    private const int SpareRoom = 64;

    /// <summary>
    /// A list reaches the spare stack only when it is empty and no call is running on it. Dirty is
    /// false by then too, since the last call to end clears it, so a reused list needs no reset.
    /// </summary>
    private sealed class HandlerList
    {
        /// <summary>
        /// Kept in registration order. A null is a handler removed while a call was running; loops
        /// and searches must skip it.
        /// </summary>
        public readonly List<Delegate?> Delegates = new();
        /// <summary>
        /// Number of calls now running over this list, counting nested ones made by a handler that
        /// raises the same event again. Above zero, entries may be appended or blanked but not
        /// taken out.
        /// </summary>
        public int Depth;
        /// <summary>
        /// Set when a slot was blanked, so that ending a call scans the list only if there is
        /// something to clear.
        /// </summary>
        public bool Dirty;
    }

    /// <summary>Handlers registered under a name on an object (for checks and tests).</summary>
    public static int HandlerCount(object target, string eventName) =>
        TableFor(target).Handlers.TryGetValue(new Key(target, eventName), out var list) ? CountLive(list) : 0;

    /// <summary>Drops every handler of an object (its object is going away).</summary>
    public static void UnregisterAll(object target)
    {
        // Looks through every key in the runtime's table, so the cost grows with all registrations
        // and not just this object's. Targets are matched by reference.
        var handlers = TableFor(target).Handlers;
        // Keys are gathered first and removed afterwards, so the loop reads an unchanged
        // dictionary. The list is created at the first match, so an object without handlers costs
        // no allocation.
        List<Key>? remove = null;
        foreach (var key in handlers.Keys) if (key.Target == target) (remove ??= new()).Add(key);
        if (remove is null) return;
        foreach (var key in remove) handlers.Remove(key);
    }

    /// <summary>
    /// The typed overloads only fix the delegate's signature at compile time; all of them hand over
    /// to the same untyped Register and Unregister, which keep the delegate's real type for the
    /// check at execution.
    /// </summary>
    public static void RegisterEvent(GameObject gameObject, string eventName, Action handler) => Register(gameObject, eventName, handler);
    public static void RegisterEvent(string eventName, Action handler) => Register(Global, eventName, handler);
    public static void UnregisterEvent(GameObject gameObject, string eventName, Action handler) => Unregister(gameObject, eventName, handler);
    public static void UnregisterEvent(string eventName, Action handler) => Unregister(Global, eventName, handler);
    public static void ExecuteEvent(string eventName) => ExecuteEvent(Global, eventName);

    /// <summary>
    /// Takes object rather than GameObject so that the Global key can pass through as well. With no
    /// handlers under the name it simply returns.
    /// </summary>
    public static void ExecuteEvent(object target, string eventName)
    {
        if (!TableFor(target).Handlers.TryGetValue(new Key(target, eventName), out var list)) return;
        // Must be raised before the first handler runs: it is what makes Unregister blank a slot
        // instead of shifting the later ones under the loop.
        list.Depth++;
        try
        {
            // The count is fixed up front. With three handlers where the first removes the second
            // and adds a fourth, the loop still visits slots 0 to 2, finds slot 1 null and skips
            // it, and leaves slot 3 for the next call.
            var count = list.Delegates.Count;
            for (var i = 0; i < count; i++)
                if (list.Delegates[i] is Action handler) handler();
        }
        finally { EndExecute(list); }
    }

    public static void RegisterEvent<T1>(GameObject gameObject, string eventName, Action<T1> handler) => Register(gameObject, eventName, handler);
    public static void RegisterEvent<T1>(string eventName, Action<T1> handler) => Register(Global, eventName, handler);
    public static void UnregisterEvent<T1>(GameObject gameObject, string eventName, Action<T1> handler) => Unregister(gameObject, eventName, handler);
    public static void UnregisterEvent<T1>(string eventName, Action<T1> handler) => Unregister(Global, eventName, handler);
    /// <summary>
    /// When the first argument is a string it binds as the event name, even if the second is a
    /// string too, so such a call is global with one argument.
    /// </summary>
    public static void ExecuteEvent<T1>(string eventName, T1 arg1) => ExecuteEvent<T1>(Global, eventName, arg1);

    /// <summary>
    /// The type arguments at the call decide who hears it. Passing the literal 1 infers int, so a
    /// handler of type Action&lt;float&gt; is passed over without an error; give the type
    /// explicitly when the inferred one differs.
    /// </summary>
    public static void ExecuteEvent<T1>(object target, string eventName, T1 arg1)
    {
        if (!TableFor(target).Handlers.TryGetValue(new Key(target, eventName), out var list)) return;
        list.Depth++;
        // A handler that throws stops the remaining ones and the exception goes on to the caller,
        // but the finally still lowers Depth. Otherwise the list would count as running forever
        // and removals would never be cleared out.
        try
        {
            var count = list.Delegates.Count;
            for (var i = 0; i < count; i++)
                if (list.Delegates[i] is Action<T1> handler) handler(arg1);
        }
        finally { EndExecute(list); }
    }

    public static void RegisterEvent<T1, T2>(GameObject gameObject, string eventName, Action<T1, T2> handler) => Register(gameObject, eventName, handler);
    public static void RegisterEvent<T1, T2>(string eventName, Action<T1, T2> handler) => Register(Global, eventName, handler);
    public static void UnregisterEvent<T1, T2>(GameObject gameObject, string eventName, Action<T1, T2> handler) => Unregister(gameObject, eventName, handler);
    public static void UnregisterEvent<T1, T2>(string eventName, Action<T1, T2> handler) => Unregister(Global, eventName, handler);
    public static void ExecuteEvent<T1, T2>(string eventName, T1 arg1, T2 arg2) => ExecuteEvent<T1, T2>(Global, eventName, arg1, arg2);

    public static void ExecuteEvent<T1, T2>(object target, string eventName, T1 arg1, T2 arg2)
    {
        if (!TableFor(target).Handlers.TryGetValue(new Key(target, eventName), out var list)) return;
        list.Depth++;
        try
        {
            var count = list.Delegates.Count;
            // Action is contravariant for reference types, so a handler taking a base class also
            // matches an event raised with a derived class, but not the reverse.
            for (var i = 0; i < count; i++)
                if (list.Delegates[i] is Action<T1, T2> handler) handler(arg1, arg2);
        }
        finally { EndExecute(list); }
    }

    public static void RegisterEvent<T1, T2, T3>(GameObject gameObject, string eventName, Action<T1, T2, T3> handler) => Register(gameObject, eventName, handler);
    public static void RegisterEvent<T1, T2, T3>(string eventName, Action<T1, T2, T3> handler) => Register(Global, eventName, handler);
    public static void UnregisterEvent<T1, T2, T3>(GameObject gameObject, string eventName, Action<T1, T2, T3> handler) => Unregister(gameObject, eventName, handler);
    public static void UnregisterEvent<T1, T2, T3>(string eventName, Action<T1, T2, T3> handler) => Unregister(Global, eventName, handler);
    public static void ExecuteEvent<T1, T2, T3>(string eventName, T1 arg1, T2 arg2, T3 arg3) => ExecuteEvent<T1, T2, T3>(Global, eventName, arg1, arg2, arg3);

    public static void ExecuteEvent<T1, T2, T3>(object target, string eventName, T1 arg1, T2 arg2, T3 arg3)
    {
        if (!TableFor(target).Handlers.TryGetValue(new Key(target, eventName), out var list)) return;
        list.Depth++;
        try
        {
            var count = list.Delegates.Count;
            for (var i = 0; i < count; i++)
                if (list.Delegates[i] is Action<T1, T2, T3> handler) handler(arg1, arg2, arg3);
        }
        finally { EndExecute(list); }
    }

    public static void RegisterEvent<T1, T2, T3, T4>(GameObject gameObject, string eventName, Action<T1, T2, T3, T4> handler) => Register(gameObject, eventName, handler);
    public static void RegisterEvent<T1, T2, T3, T4>(string eventName, Action<T1, T2, T3, T4> handler) => Register(Global, eventName, handler);
    public static void UnregisterEvent<T1, T2, T3, T4>(GameObject gameObject, string eventName, Action<T1, T2, T3, T4> handler) => Unregister(gameObject, eventName, handler);
    public static void UnregisterEvent<T1, T2, T3, T4>(string eventName, Action<T1, T2, T3, T4> handler) => Unregister(Global, eventName, handler);
    public static void ExecuteEvent<T1, T2, T3, T4>(string eventName, T1 arg1, T2 arg2, T3 arg3, T4 arg4) => ExecuteEvent<T1, T2, T3, T4>(Global, eventName, arg1, arg2, arg3, arg4);

    /// <summary>
    /// The number of arguments must match as well: a three-argument handler under this name is not
    /// called with the first three of four.
    /// </summary>
    public static void ExecuteEvent<T1, T2, T3, T4>(object target, string eventName, T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        if (!TableFor(target).Handlers.TryGetValue(new Key(target, eventName), out var list)) return;
        list.Depth++;
        try
        {
            var count = list.Delegates.Count;
            for (var i = 0; i < count; i++)
                if (list.Delegates[i] is Action<T1, T2, T3, T4> handler) handler(arg1, arg2, arg3, arg4);
        }
        finally { EndExecute(list); }
    }

    public static void RegisterEvent<T1, T2, T3, T4, T5>(GameObject gameObject, string eventName, Action<T1, T2, T3, T4, T5> handler) => Register(gameObject, eventName, handler);
    public static void RegisterEvent<T1, T2, T3, T4, T5>(string eventName, Action<T1, T2, T3, T4, T5> handler) => Register(Global, eventName, handler);
    public static void UnregisterEvent<T1, T2, T3, T4, T5>(GameObject gameObject, string eventName, Action<T1, T2, T3, T4, T5> handler) => Unregister(gameObject, eventName, handler);
    public static void UnregisterEvent<T1, T2, T3, T4, T5>(string eventName, Action<T1, T2, T3, T4, T5> handler) => Unregister(Global, eventName, handler);
    public static void ExecuteEvent<T1, T2, T3, T4, T5>(string eventName, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5) => ExecuteEvent<T1, T2, T3, T4, T5>(Global, eventName, arg1, arg2, arg3, arg4, arg5);

    public static void ExecuteEvent<T1, T2, T3, T4, T5>(object target, string eventName, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5)
    {
        if (!TableFor(target).Handlers.TryGetValue(new Key(target, eventName), out var list)) return;
        list.Depth++;
        try
        {
            var count = list.Delegates.Count;
            for (var i = 0; i < count; i++)
                if (list.Delegates[i] is Action<T1, T2, T3, T4, T5> handler) handler(arg1, arg2, arg3, arg4, arg5);
        }
        finally { EndExecute(list); }
    }

    public static void RegisterEvent<T1, T2, T3, T4, T5, T6>(GameObject gameObject, string eventName, Action<T1, T2, T3, T4, T5, T6> handler) => Register(gameObject, eventName, handler);
    public static void RegisterEvent<T1, T2, T3, T4, T5, T6>(string eventName, Action<T1, T2, T3, T4, T5, T6> handler) => Register(Global, eventName, handler);
    public static void UnregisterEvent<T1, T2, T3, T4, T5, T6>(GameObject gameObject, string eventName, Action<T1, T2, T3, T4, T5, T6> handler) => Unregister(gameObject, eventName, handler);
    public static void UnregisterEvent<T1, T2, T3, T4, T5, T6>(string eventName, Action<T1, T2, T3, T4, T5, T6> handler) => Unregister(Global, eventName, handler);
    public static void ExecuteEvent<T1, T2, T3, T4, T5, T6>(string eventName, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6) => ExecuteEvent<T1, T2, T3, T4, T5, T6>(Global, eventName, arg1, arg2, arg3, arg4, arg5, arg6);

    /// <summary>
    /// ShootableWeapon raises OnObjectImpact through this overload and spells out all six types,
    /// because the null it passes as attacking object gives the compiler nothing to infer from.
    /// </summary>
    public static void ExecuteEvent<T1, T2, T3, T4, T5, T6>(object target, string eventName, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6)
    {
        if (!TableFor(target).Handlers.TryGetValue(new Key(target, eventName), out var list)) return;
        list.Depth++;
        try
        {
            var count = list.Delegates.Count;
            for (var i = 0; i < count; i++)
                if (list.Delegates[i] is Action<T1, T2, T3, T4, T5, T6> handler) handler(arg1, arg2, arg3, arg4, arg5, arg6);
        }
        finally { EndExecute(list); }
    }

    private static void Register(object target, string eventName, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(handler);
        var table = TableFor(target);
        var key = new Key(target, eventName);
        if (!table.Handlers.TryGetValue(key, out var list))
            table.Handlers[key] = list = table.Spare.TryPop(out var spare) ? spare : new HandlerList();
        // No check for duplicates: a handler registered twice is called twice and needs two
        // removals.
        list.Delegates.Add(handler);
    }

    private static void Unregister(object target, string eventName, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(handler);
        var table = TableFor(target);
        var key = new Key(target, eventName);
        if (!table.Handlers.TryGetValue(key, out var list)) return;
        var index = -1;
        // Searches from the end, so the latest of several equal registrations goes first.
        // Delegates are equal when method and target object match, so a fresh delegate for the
        // same instance method also works. Slots already blanked are passed over.
        for (var i = list.Delegates.Count - 1; i >= 0; i--)
            if (list.Delegates[i] is { } d && d.Equals(handler)) { index = i; break; }
        if (index < 0) return;
        // Some call is still walking this list, perhaps the very one whose handler is
        // unregistering itself, so the slot is emptied in place and EndExecute removes it later.
        if (list.Depth > 0)
        {
            list.Delegates[index] = null;
            list.Dirty = true;
            return;
        }
        list.Delegates.RemoveAt(index);
        // The key leaves the table before the list is stored as spare, so a list handed out again
        // belongs to one key only.
        if (list.Delegates.Count == 0 && table.Handlers.Remove(key) && table.Spare.Count < SpareRoom) table.Spare.Push(list);
    }

    private static void EndExecute(HandlerList list)
    {
        // The decrement happens on every path. In a nested call Depth goes from 2 to 1 and the
        // outer loop still relies on its indexes, so only the step from 1 to 0 may compact.
        // RemoveAll keeps the survivors in order.
        if (--list.Depth > 0 || !list.Dirty) return;
        list.Dirty = false;
        list.Delegates.RemoveAll(static d => d is null);
    }

    /// <summary>
    /// Counts around blanked slots, so a handler removed during a running call is no longer
    /// included even before the list is compacted.
    /// </summary>
    private static int CountLive(HandlerList list)
    {
        var n = 0;
        foreach (var d in list.Delegates) if (d is not null) n++;
        return n;
    }
}

/// <summary>
/// Put next to an animator: an animation event calling <see cref="ExecuteEvent"/> with a string
/// parameter raises that named event on the character (the nearest locomotion's object, or this
/// object), so abilities can listen through <see cref="NamedEventHandler"/>.
/// </summary>
public sealed class AnimatorEventRelay : Component
{
    /// <summary>
    /// Found at the first event and then kept, so moving this object under another character later
    /// does not change where events go.
    /// </summary>
    private GameObject? _target;

    /// <summary>Animation-event target: raises <paramref name="eventName"/> on the character.</summary>
    public void ExecuteEvent(string eventName)
    {
        // An animation event with no string set names no event, so it is ignored.
        if (string.IsNullOrEmpty(eventName)) return;
        _target ??= GetComponentInParent<CharacterLocomotion>()?.GameObject ?? GameObject;
        // Raised without arguments, so only plain Action handlers registered on that object hear
        // it.
        NamedEventHandler.ExecuteEvent(_target, eventName);
    }
}
