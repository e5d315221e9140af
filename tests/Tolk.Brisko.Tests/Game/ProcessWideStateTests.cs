/*
 * Collects by reflection the static fields that can still be reassigned, in the assemblies of
 * eight Tolk types, and fails when one is missing from a list of explained exceptions. The test
 * builds a name from type and field for each field it finds, then looks that name up among the
 * keys of the list. The values are reasons written for a reader; the test looks at the keys alone.
 * Constants, readonly fields and thread-static fields are passed over, so what is checked is
 * whether the field can be reassigned, not what the object in it can do.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit;

namespace Tolk.Brisko.Tests.Game;

/// <summary>
/// A game's state belongs to its runtime. A static field that can change is shared by every game in
/// the process, so each one here says why sharing it is sound; a new one fails until it says so too
/// (or moves onto the runtime).
/// </summary>
public sealed class ProcessWideStateTests
{
    /// <summary>
    /// A key has to equal the built name exactly, case included: full type name, a dot, the field
    /// name. An auto-property appears under its backing field, as in
    /// &lt;Fallback&gt;k__BackingField. Renaming a listed field or moving its type changes the
    /// name, so the key must change with it.
    /// </summary>
    private static readonly Dictionary<string, string> Allowed = new(StringComparer.Ordinal)
    {
        ["Tolk.Engine.Runtime._current"] = "the runtime a frame runs in: what makes every other look-up per game",
        ["Tolk.Engine.Input.InputSystem._cachedRuntime"] = "memo of the current runtime's input system, checked against the runtime on every read",
        ["Tolk.Engine.Input.InputSystem._cachedSystem"] = "memo of the current runtime's input system, checked against the runtime on every read",
        ["Tolk.Engine.Messaging.ReceiverErrors._installed"] = "R3 has one unhandled-error hook per process; it is registered once",
        ["Tolk.Engine.Messaging.ReceiverErrors.<Fallback>k__BackingField"] = "errors outside any frame, where no game runs",
        ["Tolk.Engine.Storage.DurableFile._writeCounter"] = "only has to be unique: temporary file names",
        ["Tolk.Engine.Storage.RegularFile._statxMissing"] = "a fact of the operating system",
        ["Tolk.Engine.Rendering.MeshData._nextId"] = "only has to be unique: mesh ids",
        ["Tolk.Engine.Raylib.RaylibWindow._open"] = "the process has one native window",
        ["Tolk.Utils.GlobalRandom._detached"] = "draws where no runtime runs; a game draws from its runtime's generator",
        ["Tolk.Brisko.Services.GameSounds._workerStarted"] = "the synthesised sounds are one immutable cache for the process, made once",
        ["Tolk.Brisko.Services.GameSounds._workerDone"] = "the synthesised sounds are one immutable cache for the process, made once",
        ["Tolk.Brisko.Services.GameSounds.<BackgroundSynthesisTime>k__BackingField"] = "how long that one cache took to make",
        ["Tolk.Brisko.Ui.BossFightScene._controller"] = "animator controller, immutable once built",
        ["Tolk.Brisko.Ui.HudAnimations._coinBounce"] = "animator controller, immutable once built",
        ["Tolk.Brisko.Ui.HudAnimations._announcer"] = "animator controller, immutable once built",
        ["Tolk.Brisko.Ui.HudAnimations._crosshair"] = "animator controller, immutable once built",
        ["Tolk.Brisko.Characters.BossTemplate._controller"] = "animator controller, immutable once built",
        ["Tolk.Brisko.Characters.CoinTemplate._controller"] = "animator controller, immutable once built",
        ["Tolk.Brisko.Characters.EnemyTemplate._controller"] = "animator controller, immutable once built",
        ["Tolk.Brisko.Characters.RunnerAnimation._controller"] = "animator controller, immutable once built",
    };

    [Fact]
    public void EveryStaticFieldThatCanChangeSaysWhyEveryGameMayShareIt()
    {
        // One type is enough to reach its whole assembly. A further assembly is covered once a
        // type of it is added here.
        var assemblies = new[]
        {
            typeof(Tolk.Engine.Runtime).Assembly, typeof(Tolk.Engine.Raylib.RaylibWindow).Assembly,
            typeof(Tolk.Kit.NamedEventHandler).Assembly, typeof(Tolk.BehaviorTrees.BehaviorTree).Assembly,
            typeof(Tolk.Sdk.Analytics.AnalyticsClient).Assembly, typeof(Tolk.Utils.GlobalRandom).Assembly,
            typeof(Tolk.Brisko.Shell.Startup.BriskoGame).Assembly, typeof(Tolk.Brisko.Desktop.DesktopShell).Assembly,
        };
        var found = new List<string>();
        // GetTypes also returns internal and nested types, so a private helper class is searched
        // like a public one.
        foreach (var assembly in assemblies)
            foreach (var type in assembly.GetTypes())
            {
                // Lambdas' and iterators' holders are the compiler's, not shared state of ours.
                if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.FullName!.Contains('<')) continue;
                // Public and NonPublic are both needed to see fields of any visibility, and
                // DeclaredOnly reports a field under the type that declares it.
                foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // A thread's scratch buffer is nobody's state between calls.
                    if (field.IsLiteral || field.IsInitOnly || field.IsDefined(typeof(ThreadStaticAttribute))) continue;
                    // Reflection writes a nested type as Outer+Inner, so field _x of it is listed
                    // as Outer.Inner._x. The test for '<' above looks at the type's name, which is
                    // why a backing field still arrives here.
                    found.Add($"{type.FullName!.Replace('+', '.')}.{field.Name}");
                }
            }
        // The names are gathered before asserting, so one failure lists them together.
        var unexplained = found.Where(f => !Allowed.ContainsKey(f)).ToList();
        Assert.True(unexplained.Count == 0,
            "shared by every game in the process, with no reason given here (move it onto the runtime, or say why it may be shared): "
            + string.Join(", ", unexplained));
    }
}
