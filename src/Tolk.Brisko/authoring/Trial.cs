using System.Globalization;
using System.Numerics;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.Messaging;
using Tolk.Kit;
using Tolk.Kit.Items;

namespace Tolk.Brisko.Authoring;

/// <summary>The outcome of one trial run: seconds from the section's start to its end, or why there are none.</summary>
public readonly record struct TrialResult(bool Crossed, float Seconds, string? Problem);

/// <summary>
/// The balancing tool: one player runner, built from the character template, runs headless over a
/// run-up, one section of a type with its default parameters and a run-out, holding one item (or none)
/// from the start; the time from the section's start to its end is what it took. Every number comes
/// from the same sections and tuning the levels use.
/// </summary>
public static class Trial
{
    public const float RunUp = 14f;
    public const float RunOut = 30f;
    public const float TimeLimit = 120f;
    public const int Lane = 1;

    /// <summary>
    /// The command line: "--trial" alone lists, "--trial SECTION [--item ITEM|none]" measures. Other
    /// options of the game (--headless, --data-dir, --seed) change nothing here: a trial is always
    /// headless, keeps no data and draws from a fixed seed.
    /// </summary>
    public static int Main(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        string? section = null, item = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--trial":
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) section = args[++i];
                    break;
                case "--item":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error.WriteLine("brisko: option --item needs a value (an item name or none)");
                        return 2;
                    }
                    item = args[++i];
                    break;
                case "--data-dir" or "--seed" or "--exit-after":
                    i++;
                    break;
            }
        }
        if (section is null && item is not null)
        {
            error.WriteLine("brisko: option --item needs a section after --trial");
            return 2;
        }
        return Run(section, item, output, error);
    }

    /// <summary>
    /// Runs one trial: with a section, runs it and prints the seconds as the last line
    /// (exit 0), or prints the problem (exit 1 for a runner that never got across, 2 for a wrong
    /// section or item name); without one, lists the section types and the items.
    /// </summary>
    public static int Run(string? section, string? item, TextWriter output, TextWriter error)
    {
        if (string.IsNullOrEmpty(section))
        {
            List(output);
            return 0;
        }
        var type = SectionCatalog.Find(section);
        if (type is null)
        {
            error.WriteLine($"brisko: unknown section type '{section}' (known: {string.Join(", ", SectionCatalog.All.Select(t => t.Name))})");
            return 2;
        }
        ItemType? itemType = null;
        if (item is not null && item != "none")
        {
            itemType = BriskoItemTypes.FindByName(item);
            if (itemType is null)
            {
                error.WriteLine($"brisko: unknown item '{item}' (known: none, {string.Join(", ", BriskoItemTypes.All.Select(t => t.Name))})");
                return 2;
            }
        }
        var result = Measure(type, itemType);
        if (!result.Crossed)
        {
            error.WriteLine($"brisko: trial {type.Name} with {itemType?.Name ?? "none"}: {result.Problem}");
            return 1;
        }
        output.WriteLine($"trial {type.Name} with {itemType?.Name ?? "none"}: {Seconds(result.Seconds)} s");
        output.WriteLine(Seconds(result.Seconds));
        return 0;
    }

    /// <summary>One line "section NAME SUITED" per section type, then one line "item NAME" per item.</summary>
    public static void List(TextWriter output)
    {
        foreach (var t in SectionCatalog.All) output.WriteLine($"section {t.Name} {t.SuitedItem ?? "none"}");
        foreach (var i in BriskoItemTypes.All) output.WriteLine($"item {i.Name}");
    }

    /// <summary>Runs one section of <paramref name="type"/> with its defaults, holding <paramref name="item"/> (null: nothing).</summary>
    public static TrialResult Measure(ISectionType type, ItemType? item, IReadOnlyDictionary<string, float>? parameters = null)
    {
        using var host = new HeadlessHost(1f / 60f, 1);
        host.Renderer.IsShown = false;
        EnemyDraws.Seed(host.Runtime, 1);
        var scene = host.Runtime.Scenes.CreateScene(BriskoScenes.Gameplay);
        var broker = new MessageBroker();
        ServiceLocator.Register<IMessageBroker>(broker, scene);
        ServiceLocator.Register(new CharactersStorage(), scene);
        ServiceLocator.Register(new WaypointsProgress(), scene);
        ServiceLocator.Register(new CurrencyRewardsData { PlaceRewardByIndex = [0], EnemyHitReward = 0 }, scene);
        ServiceLocator.Register(new CurrencyService(new MemoryPrefs()));

        CourseSection? built = null;
        CharacterLocomotion? runner = null;
        var data = parameters is null ? new SectionData { Type = type.Name, Where = "trial" } : new SectionData { Type = type.Name, Parameters = parameters, Where = "trial" };
        host.Runtime.Build("TrialCourse", null, root =>
        {
            var course = new CourseBuilder(root, 4);
            course.Z = -RunUp;
            course.AddGround(RunUp, RunSection.Grass, RunSection.Earth);
            course.Z = 0f;
            built = course.AddSection(type, data);
            course.AddGround(RunOut, RunSection.Grass, RunSection.Earth);
            var finish = course.AddObject("FinishMark", new Vector3(0, course.GroundY, course.Z + RunOut)).AddComponent<LevelFinishMark>();
            ServiceLocator.Register(finish, scene);
            course.FinishStatic();
            var setup = new RunnerSetup(Coalition.Player, RunnerLooks.Palette[0], new Vector3(course.LaneX(Lane), 0.05f, -RunUp + 1f), 1f, TrialLevel);
            runner = RunnerUpkeep.Add(RunnerTemplate.Build(root, setup));
        });
        var section = built!;
        var body = runner!;

        // Let everything start, hand the item over as the buttons would, and release the runner.
        host.Frames(2);
        if (item is not null) broker.Publish(new PlayerEquipUnequipItemSetRequest(item));
        broker.Publish(new LevelStartedMessage());

        var dt = host.FrameSeconds;
        var time = 0f;
        float? entered = null;
        var previous = body.Transform.Position.Z;
        while (time < TimeLimit)
        {
            host.Frame();
            time += dt;
            var z = body.Transform.Position.Z;
            if (entered is null && z >= section.StartZ) entered = Crossing(time, dt, previous, z, section.StartZ);
            if (entered is not null && z >= section.EndZ)
                return new TrialResult(true, Crossing(time, dt, previous, z, section.EndZ) - entered.Value, null);
            previous = z;
        }
        return new TrialResult(false, float.NaN, $"still short of the section's end after {TimeLimit} s (stuck at z {body.Transform.Position.Z:0.0} of {section.EndZ:0.0})");
    }

    /// <summary>When in the last frame the runner passed <paramref name="mark"/>, assuming steady motion; a jump (a respawn) counts at the frame's end.</summary>
    private static float Crossing(float time, float dt, float before, float after, float mark)
    {
        var moved = after - before;
        if (moved <= 0f || moved > 1f || before >= mark) return time;
        return time - dt * (after - mark) / moved;
    }

    private static string Seconds(float s) => s.ToString("0.00", CultureInfo.InvariantCulture);

    private static readonly LevelFile TrialLevel = new()
    {
        FileName = "trial",
        Name = "Trial",
        Items = Array.Empty<string>(),
        Bots = Array.Empty<BotData>(),
        Sections = Array.Empty<SectionData>(),
    };

    private sealed class MemoryPrefs : IPrefsService
    {
        private readonly Dictionary<string, int> _values = new();
        public bool HasKey(string key) => _values.ContainsKey(key);
        public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;
        public void SetInt(string key, int newValue) => _values[key] = newValue;
    }
}
