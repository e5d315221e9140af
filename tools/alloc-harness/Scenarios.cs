/*
 * Holds the table of scenarios that the harness lists, runs by name and compares with a byte
 * limit. Each entry ties a name to a delegate that enters a test class, runs a stretch of work and
 * returns the bytes counted. Building the table runs none of them: work starts when Measure is
 * invoked, which the harness does in a child process for one scenario at a time. Static test
 * methods are called directly, while most that need an instance go through a helper that makes and
 * disposes the test class.
 */
using Tolk.Brisko.Ui;
using Tolk.Engine.Particles;
using Brisko = Tolk.Brisko.Tests;
using Engine = Tolk.Engine.Tests;
using Kit = Tolk.Kit.Tests;
using Trees = Tolk.BehaviorTrees.Tests;
using Utils = Tolk.Utils.Tests;

namespace AllocHarness;

/// <summary>A steady stretch of frames and the most it may allocate on its thread.</summary>
internal sealed record Scenario(string Name, long MaxBytes, Func<long> Measure);

/// <summary>
/// Both the parent and its child processes read this table: the parent passes a name on the command
/// line, and the child finds the entry with that name again.
/// </summary>
internal static class Scenarios
{
    /// <summary>
    /// Does by hand what a test runner would do around a test: constructs the class, calls one
    /// method and disposes it. The figure is the one the method returns, so setting up and
    /// disposing add nothing here to what the method counted.
    /// </summary>
    private static long With<T>(Func<T, long> measure) where T : IDisposable, new()
    {
        // Disposal comes after the figure has been computed, and also when the measurement throws.
        using var fixture = new T();
        return measure(fixture);
    }

    /// <summary>
    /// Names must be unique, because a lookup takes the first match and a second entry of the same
    /// name would never be measured. The limit applies to the smaller figure of two processes: with
    /// a limit of 0, figures of 6000 and 0 pass, while 6000 and 64 fail with 64. A measured method
    /// must not print a line starting with "bytes ", since the parent takes the first such line as
    /// the figure.
    /// </summary>
    public static readonly Scenario[] All =
    [
        new("engine/behaviour-tree-ticks", 0, Trees.BehaviorTreeTests.SteadyTicks),
        new("engine/ui-animator-camera-frames", 0, Engine.UI.InputAndSteadyStateTests.SteadyFramesWithUiAnimatorsAndCameras),
        new("engine/physics-steps-queries-triggers", 0, Engine.Physics.AllocationScenarios.StepsQueriesTriggersAndCapsuleMotion),
        new("engine/physics-bodies-leaving", 0, Engine.Physics.AllocationScenarios.BodiesLeavingAFreshWorld),
        new("engine/particles-first-play-soft-disc", 0, () => With<Engine.Particles.ParticleSystemTests>(t => t.FirstPlayLongAfterMaking(ParticleRenderMode.SoftDisc))),
        new("engine/particles-first-play-stretched", 0, () => With<Engine.Particles.ParticleSystemTests>(t => t.FirstPlayLongAfterMaking(ParticleRenderMode.Stretched))),
        new("engine/particles-steady", 0, () => With<Engine.Particles.ParticleSystemTests>(t => t.SteadyFramesOfRunningSystems())),
        new("engine/trigger-first-contacts-1", 0, () => With<Engine.Particles.ColliderDispatchTests>(t => t.FirstContactsOfFreshTriggers(1))),
        new("engine/trigger-first-contacts-6", 0, () => With<Engine.Particles.ColliderDispatchTests>(t => t.FirstContactsOfFreshTriggers(6))),
        new("engine/trigger-first-contacts-24", 0, () => With<Engine.Particles.ColliderDispatchTests>(t => t.FirstContactsOfFreshTriggers(24))),
        new("engine/kept-sequence-replay", 0, () => With<Engine.Core.TweensAndAssetsTests>(t => t.ReplayingAKeptSequence())),
        new("engine/render-frame-refill", 0, Engine.Rendering.RenderFrameTests.RefillingAWarmedUpFrame),
        new("engine/sliced-circle-rebuild", 0, Utils.SlicedCircleMeshTests.Rebuilding),

        new("kit/six-runners-lapping", 0, () => With<Kit.AllocationScenarios>(t => t.SixRunnersLapping())),
        new("kit/surface-effect-shown-again", 0, () => With<Kit.WeaponAndPickupTests>(t => t.SpawningAFinishedEffectAgain())),
        new("kit/named-event-registered-again", 0, () => With<Kit.NamedEventHandlerTests>(t => t.RegisteringAgain())),
        new("kit/named-event-listeners-leaving", 0, () => With<Kit.NamedEventHandlerTests>(t => t.ListenersLeaving())),

        new("brisko/bot-brain-ticks", 0, () => new Brisko.Bots.BotBrainTests().BrainTicksAfterARace()),
        new("brisko/tutorial-hint-showing", 0, () => With<Brisko.Tutorial.TutorialPanelTests>(t => t.ShowingHintFrames())),
        new("brisko/ad-up", 0, () => With<Brisko.Services.AdInterstitialViewTests>(t => t.FramesWhileAnAdIsUp())),
        new("brisko/ad-load-retries", 0, () => With<Brisko.Services.AdsInterstitialServiceTests>(t => t.RetryingLoads())),
        new("brisko/desktop-layer-closed", 0, () => Brisko.Desktop.DesktopSteadyStateTests.SettledFrames(PausePage.Closed)),
        new("brisko/desktop-layer-main", 0, () => Brisko.Desktop.DesktopSteadyStateTests.SettledFrames(PausePage.Main)),
        new("brisko/desktop-layer-settings", 0, () => Brisko.Desktop.DesktopSteadyStateTests.SettledFrames(PausePage.Settings)),
        new("brisko/ranking", 0, () => With<Brisko.Race.PlacesAndIncomeTests>(t => t.RankingFrames())),
        new("brisko/gameplay-sounds", 0, () => With<Brisko.Audio.GameplaySoundsTests>(t => t.PlayingFromMessages())),
        new("brisko/result-screen", 0, Brisko.Ui.LookTests.SettledResultScreenFrames),
        // Only a section ability's start may allocate (64 B for each): the figure is what frames allocate beyond that.
        new("brisko/runners-through-sections", 0, () => With<Brisko.Characters.RunnerSteadyStateTests>(t => t.BytesBeyondSectionStarts())),
        new("brisko/bots-finishing", 0, () => With<Brisko.Race.FinishSteadyStateTests>(t => t.BytesOfTheLaterFinishes())),
        new("brisko/item-presses", 0, () => With<Brisko.Characters.PlayerItemEquipperTests>(t => t.BytesOfPressesAndReleases())),
        new("brisko/hook-swings", 0, () => With<Brisko.Abilities.HookSteadyStateTests>(t => t.BytesOfSwingsAfterTheFirstLap())),
        new("brisko/hud-running-display", 0, Brisko.Hud.HudBuilderTests.RunningDisplayFrames),
        new("brisko/sliced-circle-first-paint", 0, () => With<Brisko.Hud.SlicedCircleImageTests>(t => t.FirstPaintMidRace())),
        new("brisko/burst-replay", 0, () => With<Brisko.Enemies.BurstEffectPoolTests>(t => t.Replaying())),
        new("brisko/burst-prewarmed-overlap", 0, () => With<Brisko.Enemies.BurstEffectPoolTests>(t => t.OverlappingPlaysOfPrewarmed())),
    ];
}
