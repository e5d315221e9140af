/*
 * Checks that named events reach the right handlers, keyed by object and name, or by the current
 * runtime when no object is given. Tests register delegates that write to a log or raise a
 * counter, execute events, and compare what was heard and in which order. Two methods also return
 * the bytes allocated while handlers come and go; their test wrappers discard that figure and rely
 * on the assertions inside. The scene is needed even where it is not mentioned, since it provides
 * the runtime in which objects and events live.
 */
using Tolk.Engine;
using Xunit;

namespace Tolk.Kit.Tests;

public sealed class NamedEventHandlerTests : IDisposable
{
    private readonly KitScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Events_reach_the_handlers_of_their_object_and_name_in_registration_order()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        var log = new List<string>();
        Action first = () => log.Add("first");
        Action second = () => log.Add("second");
        NamedEventHandler.RegisterEvent(a, "OnAnimatorClimbingWallLeft", first);
        NamedEventHandler.RegisterEvent(a, "OnAnimatorClimbingWallLeft", second);
        // The same name on another object is a separate list, so running the event on A must not
        // log "b".
        NamedEventHandler.RegisterEvent(b, "OnAnimatorClimbingWallLeft", () => log.Add("b"));

        NamedEventHandler.ExecuteEvent(a, "OnAnimatorClimbingWallLeft");
        // Executing a name that has no handlers does nothing and does not throw.
        NamedEventHandler.ExecuteEvent(a, "OnAnimatorClimbingWallRight");
        Assert.Equal(new[] { "first", "second" }, log);

        // Removal matches the delegate instance, which is why the handlers are kept in variables.
        NamedEventHandler.UnregisterEvent(a, "OnAnimatorClimbingWallLeft", first);
        log.Clear();
        NamedEventHandler.ExecuteEvent(a, "OnAnimatorClimbingWallLeft");
        Assert.Equal(new[] { "second" }, log);
        NamedEventHandler.UnregisterAll(b);
        Assert.Equal(0, NamedEventHandler.HandlerCount(b, "OnAnimatorClimbingWallLeft"));
    }

    [Fact]
    public void Each_runtime_hears_only_its_own_global_events()
    {
        var heard = new List<string>();
        NamedEventHandler.RegisterEvent<int>("OnRoundOver", n => heard.Add($"first {n}"));
        // Creating a second host makes its runtime current, so the next registration belongs to
        // that one.
        using var other = new Tolk.Engine.Hosting.HeadlessHost();
        NamedEventHandler.RegisterEvent<int>("OnRoundOver", n => heard.Add($"second {n}"));

        NamedEventHandler.ExecuteEvent("OnRoundOver", 2);
        // Switching back brings the first runtime's handlers into reach again, hence the order
        // "second 2", "first 1".
        _scene.Host.Runtime.MakeCurrent();
        NamedEventHandler.ExecuteEvent("OnRoundOver", 1);
        Assert.Equal(new[] { "second 2", "first 1" }, heard);
    }

    [Fact]
    public void A_handler_removed_during_an_event_is_skipped_and_one_added_waits_for_the_next()
    {
        var a = new GameObject("A");
        var log = new List<string>();
        Action? late = null;
        Action later = () => log.Add("later");
        late = () => log.Add("late");
        // This handler takes an int while the others take nothing; it edits the handler list of
        // the very event that is running.
        NamedEventHandler.RegisterEvent<int>(a, "Hit", n =>
        {
            log.Add("remover " + n);
            NamedEventHandler.UnregisterEvent(a, "Hit", late);
            NamedEventHandler.RegisterEvent(a, "Hit", later);
        });
        NamedEventHandler.RegisterEvent(a, "Hit", late);

        NamedEventHandler.ExecuteEvent(a, "Hit", 3);
        // Executed without an argument, the event reaches only the handler added during the first
        // run; the int handler is not called.
        NamedEventHandler.ExecuteEvent(a, "Hit");

        Assert.Equal(new[] { "remover 3", "later" }, log);
    }

    [Fact]
    public void Registering_again_after_the_last_handler_left_hears_each_execution_once() => _ = RegisteringAgain();

    /// <summary>Bytes ten rounds of the only handler of a name coming and going allocate (checked by the allocation harness).</summary>
    public long RegisteringAgain()
    {
        // As a climb does on every start and stop: the only handler of a name comes and goes.
        var a = new GameObject("A");
        var count = 0;
        Action handler = () => count++;
        // One round before measuring keeps the first-use allocations for this object and name out
        // of the count.
        NamedEventHandler.RegisterEvent(a, "OnAnimatorClimbingWallLeft", handler);
        NamedEventHandler.UnregisterEvent(a, "OnAnimatorClimbingWallLeft", handler);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            NamedEventHandler.RegisterEvent(a, "OnAnimatorClimbingWallLeft", handler);
            NamedEventHandler.ExecuteEvent(a, "OnAnimatorClimbingWallLeft");
            NamedEventHandler.UnregisterEvent(a, "OnAnimatorClimbingWallLeft", handler);
            // The second execution finds no handler, so ten rounds of two executions must count 10
            // and not 20.
            NamedEventHandler.ExecuteEvent(a, "OnAnimatorClimbingWallLeft");
        }
        // The figure is taken before the assertions, whose own allocations would otherwise be
        // included.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(10, count);
        Assert.Equal(0, NamedEventHandler.HandlerCount(a, "OnAnimatorClimbingWallLeft"));
        return allocated;
    }

    [Fact]
    public void Objects_made_with_the_level_that_stop_listening_one_by_one_are_heard_until_they_do() => _ = ListenersLeaving();

    /// <summary>
    /// Bytes 100 objects, each with a handler registered when the level was built, allocate as they stop
    /// listening one after another, as shot enemies do mid-race (checked by the allocation harness).
    /// </summary>
    public long ListenersLeaving()
    {
        var objects = new List<GameObject>(100);
        var count = 0;
        // All the objects share this one delegate, so the loop creates no closures and the counter
        // holds the total over all of them.
        Action handler = () => count++;
        for (var i = 0; i < 100; i++)
        {
            var o = new GameObject("Enemy" + i);
            NamedEventHandler.RegisterEvent(o, "OnObjectImpact", handler);
            objects.Add(o);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var o in objects)
        {
            NamedEventHandler.ExecuteEvent(o, "OnObjectImpact");
            NamedEventHandler.UnregisterEvent(o, "OnObjectImpact", handler);
            // Each object is heard once before it leaves and is silent after, while those still
            // waiting keep their handlers: 100 in total.
            NamedEventHandler.ExecuteEvent(o, "OnObjectImpact");
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(100, count);
        return allocated;
    }

    [Fact]
    public void Animation_events_are_relayed_to_the_character()
    {
        var character = new GameObject("Runner");
        character.AddComponent<CharacterLocomotion>();
        var rig = new GameObject("Rig", character.Transform);
        var relay = rig.AddComponent<AnimatorEventRelay>();
        var count = 0;
        // The handler sits on the parent, not on the rig that holds the relay, so the count rises
        // only if the relay passes the event up.
        NamedEventHandler.RegisterEvent(character, "OnAnimatorClimbingWallRight", () => count++);

        relay.ExecuteEvent("OnAnimatorClimbingWallRight");

        Assert.Equal(1, count);
    }
}
