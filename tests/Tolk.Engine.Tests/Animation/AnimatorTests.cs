/*
 * Runs the animator's state machine on a headless host and checks triggers, events, looping, exit
 * times, rebinding, update modes, pose callbacks and refused input. Most tests call Make, which
 * puts a Panel and an Animator with the PanelController graph on one object; the animator calls
 * the panel's methods by event name, and these write to the shared log. The host advances 0.1
 * seconds per frame, and the expected frame counts and normalized times rest on that step. A state
 * is entered at time 0 in the frame its transition fires, and time first moves in the next.
 */
using Tolk.Engine.Animation;
using Tolk.Engine.Hosting;
using Xunit;

namespace Tolk.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Parameters can be addressed by this hash or by name; the tests use both.
    /// </summary>
    private static readonly int ShowId = Animator.StringToHash("Show");
    private readonly HeadlessHost _host = new(frameSeconds: 0.1f);
    private readonly List<string> _log = new();

    public AnimatorTests() => _host.Runtime.Scenes.CreateScene("Anim");

    public void Dispose() => _host.Dispose();

    /// <summary>Hidden, then "Show" plays a one-second show that ends with an event and settles in Shown.</summary>
    private static AnimatorController PanelController()
    {
        var c = new AnimatorController().AddTrigger("Show").AddTrigger("Hide").AddBool("Busy").AddFloat("Speed", 1f);
        var layer = c.BaseLayer;
        var hidden = layer.AddState("Hidden", 1f, loop: true);
        // The events are added out of time order, yet Half at 0.5 has to fire before the one at 1.
        var showing = layer.AddState("Showing", 1f).AddEvent(1f, "Animator_Internal_OnShow").AddEvent(0.5f, "Half");
        var shown = layer.AddState("Shown", 1f, loop: true).AddEvent(0f, "Loop", "start").AddEvent(0.5f, "Loop", "mid");
        var hiding = layer.AddState("Hiding", 0.5f);
        hidden.AddTransition(showing).When("Show");
        showing.AddTransition(shown).AtExitTime(1f);
        // Leads to Hiding from whichever state is current, so a hide also works in the middle of
        // the show.
        layer.AddAnyStateTransition(hiding).When("Hide");
        hiding.AddTransition(hidden).AtExitTime();
        return c;
    }

    private sealed class Panel : Component
    {
        public List<string> Log = null!;
        public void Animator_Internal_OnShow() => Log.Add("OnShow");
        /// <summary>
        /// Private on purpose of the check: an event has to reach a method that is not public, and
        /// Loop below one that takes the event's string.
        /// </summary>
        private void Half() => Log.Add("Half");
        public void Loop(string where) => Log.Add($"Loop {where}");
    }

    private (Animator animator, Panel panel) Make()
    {
        var go = new GameObject("Panel");
        var panel = go.AddComponent<Panel>();
        // Set before the first frame, because the events write to this list.
        panel.Log = _log;
        var animator = go.AddComponent<Animator>();
        animator.Controller = PanelController();
        return (animator, panel);
    }

    [Fact]
    public void TriggerIsConsumedOnceAndEventsFireAtTheirTime()
    {
        var (animator, _) = Make();
        _host.Frame();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Hidden"));

        animator.SetTrigger(ShowId);
        _host.Frame();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Showing"));
        Assert.False(animator.IsTriggerSet(ShowId));

        // Four frames bring Showing to 0.4, just short of Half; the next reaches 0.5, and five
        // more reach the end.
        _host.Frames(4);
        Assert.Empty(_log);
        _host.Frame();
        Assert.Equal(new[] { "Half" }, _log);
        _host.Frames(5);
        // The show's last event fires, then its exit time leads into the loop.
        Assert.Equal(new[] { "Half", "OnShow" }, _log);
        // Shown has an event at time 0, but it is not in the log yet: it waits for the first frame
        // that advances the state.
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Shown"));
    }

    [Fact]
    public void LoopingStateFiresEachEventOncePerPass()
    {
        var (animator, _) = Make();
        animator.Play("Shown");
        _host.Frames(21);
        // Play starts at 0, so 21 frames cover 2.1 passes: starts at 0, 1 and 2, middles at 0.5
        // and 1.5. NormalizedTime keeps counting passes and does not wrap.
        Assert.Equal(new[] { "Loop start", "Loop mid", "Loop start", "Loop mid", "Loop start" }, _log);
        Assert.Equal(2.1f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void AnyStateTransitionDoesNotRestartItselfAndUnconsumedTriggerWaits()
    {
        var (animator, _) = Make();
        animator.SetTrigger("Hide");
        _host.Frame();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Hiding"));
        animator.SetTrigger("Hide");
        _host.Frame();
        // Already hiding: the trigger is not used up and time went on.
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Hiding"));
        // One frame of 0.1 seconds in a state of 0.5 is 0.2; a restart would have put it back to
        // 0.
        Assert.Equal(0.2f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
        Assert.True(animator.GetBool("Hide"));
        // Left set, the trigger would send the animator into Hiding again as soon as it reached
        // Hidden.
        animator.ResetTrigger("Hide");
        _host.Frames(5);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Hidden"));
    }

    [Fact]
    public void RebindReturnsToTheDefaultStateAndParameters()
    {
        var (animator, _) = Make();
        animator.SetBool("Busy", true);
        animator.SetFloat("Speed", 3f);
        animator.SetTrigger(ShowId);
        _host.Frames(3);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Showing"));
        // No frame runs after this, so the trigger is still waiting when Rebind has to clear it.
        animator.SetTrigger("Hide");

        animator.Rebind();

        var info = animator.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Hidden"));
        Assert.Equal(0f, info.NormalizedTime);
        Assert.False(animator.GetBool("Busy"));
        // Speed returns to its declared default of 1, not to zero.
        Assert.Equal(1f, animator.GetFloat("Speed"));
        Assert.False(animator.GetBool("Hide"));
    }

    /// <summary>
    /// The expected value is a factor, multiplied by 0.8 in the assertion: 0.5 gives 0.4, and 0
    /// stays 0.
    /// </summary>
    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0.5f)]
    public void PausedGameStopsOnlyScaledAnimators(AnimatorUpdateMode mode, float expected)
    {
        var (animator, _) = Make();
        animator.UpdateMode = mode;
        animator.Play("Hiding");
        _host.Runtime.Time.TimeScale = 0f;
        _host.Frames(2);
        // Hiding lasts 0.5 s: two real frames of 0.1 s are 0.4 of it, scaled ones nothing.
        Assert.Equal(expected * 0.8f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void PoseCallbackSeesTimeWithinThePassAndConditionsOnNumbers()
    {
        var seen = new List<float>();
        var c = new AnimatorController().AddInt("HookState").AddFloat("Blend");
        var idle = c.BaseLayer.AddState("Idle", 1f, loop: true);
        // Rounding to two decimals keeps float drift out of the comparison.
        var swing = c.BaseLayer.AddState("Swing", 0.4f, loop: true, pose: (_, t) => seen.Add(MathF.Round(t, 2)));
        idle.AddTransition(swing).WhenEquals("HookState", 2).WhenGreater("Blend", 0.5f);
        var animator = new GameObject("Runner").AddComponent<Animator>();
        animator.Controller = c;

        // Only one of the two conditions holds now, and a transition needs both, so Idle stays.
        animator.SetInteger("HookState", 2);
        _host.Frame();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        animator.SetFloat("Blend", 0.6f);
        _host.Frames(5);
        // Entered at 0 in the frame the conditions held, then a quarter pass per frame, wrapping.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 0f }, seen);
    }

    [Fact]
    public void BoneMapAndControllerErrors()
    {
        var animator = new GameObject("Runner").AddComponent<Animator>();
        Assert.Null(animator.GetBoneTransform(HumanBone.Chest));
        var chest = new GameObject("Chest", animator.Transform).Transform;
        animator.SetBoneMap(new Dictionary<HumanBone, Transform> { [HumanBone.Chest] = chest });
        // Only Chest is in the map, so finding it under 8 pins the number of that enum member.
        Assert.Same(chest, animator.GetBoneTransform((HumanBone)8));
        Assert.Null(animator.GetBoneTransform(HumanBone.RightHand));

        // Setting what the controller lacks is ignored; a broken graph is refused when used.
        animator.SetTrigger("Nothing");
        var bad = new AnimatorController();
        var a = bad.BaseLayer.AddState("A");
        // This transition has neither a condition nor an exit time, and the controller is refused
        // as soon as it is assigned.
        a.AddTransition(bad.BaseLayer.AddState("B"));
        Assert.Throws<InvalidOperationException>(() => animator.Controller = bad);
        var used = PanelController();
        animator.Controller = used;
        // Once an animator uses a controller its graph is frozen. Busy is a declared parameter, so
        // the second refusal comes from the freeze and not from an unknown name.
        Assert.Throws<InvalidOperationException>(() => used.AddBool("Late"));
        Assert.Throws<InvalidOperationException>(() => used.BaseLayer.AnyStateTransitions[0].When("Busy"));
        // An unknown state throws, whereas the unknown trigger above was ignored.
        Assert.Throws<ArgumentException>(() => animator.Play("Missing"));
    }
}
