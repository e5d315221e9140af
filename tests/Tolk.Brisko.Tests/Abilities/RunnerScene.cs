using System.Numerics;
using R3;
using Tolk.Brisko.Abilities;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Characters.Queries;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Tests.Game;
using Tolk.Brisko.Tests.Race;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.Messaging;
using Tolk.Engine.Physics;
using Tolk.Engine.Rendering;
using Tolk.Kit;
using Tolk.Kit.Items;

namespace Tolk.Brisko.Tests.Abilities;

/// <summary>
/// Runners from the character template in a race scene with a far finish mark, one fixed step per
/// frame, and small course pieces (floors, walls, water, hook volumes).
/// </summary>
public sealed class RunnerScene : IDisposable
{
    public const float Step = 0.02f;

    private static readonly LevelFile Level = new()
    {
        FileName = "test.json",
        Name = "Test",
        Items = Array.Empty<string>(),
        Bots = Array.Empty<BotData>(),
        Sections = Array.Empty<SectionData>(),
    };

    public RunnerScene(float finishZ = 10_000f)
    {
        Race = new RaceScene(finishZ, frameSeconds: Step);
        LevelRoot = new GameObject("Level");
    }

    public RaceScene Race { get; }
    public HeadlessHost Host => Race.Host;
    public Scene Scene => Race.Scene;
    public MessageBroker Broker => Race.Broker;
    public CharactersStorage Characters => Race.Characters;
    public GameObject LevelRoot { get; }

    /// <summary>Tuning with the default numbers, unless a test says otherwise.</summary>
    public RunnerTuning Tuning { get; set; } = RunnerTuning.Default;

    public RunnerParts Runner(Vector3 position, Coalition coalition = Coalition.Player, Action<RunnerParts>? addParts = null) =>
        RunnerTemplate.BuildParts(LevelRoot, new RunnerSetup(coalition, RunnerLooks.Palette[0], position, 1f, Level), Tuning, addParts);

    public List<T> Collect<T>()
    {
        var list = new List<T>();
        Broker.Receive<T>().Subscribe(list.Add);
        return list;
    }

    public GameObject Box(string name, Vector3 center, Vector3 size, int layer = LayerManager.Default, bool trigger = false)
    {
        var box = new GameObject(name) { Layer = layer };
        box.Transform.Position = center;
        box.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return box;
    }

    /// <summary>Ground whose top is at <paramref name="top"/>, from <paramref name="fromZ"/> to <paramref name="toZ"/>.</summary>
    public GameObject Floor(float fromZ, float toZ, float top = 0f) =>
        Box("Floor", new Vector3(0, top - 0.5f, (fromZ + toZ) * 0.5f), new Vector3(12f, 1f, toZ - fromZ));

    /// <summary>A wall whose face is at <paramref name="z"/>, with a climb trigger just in front of the face.</summary>
    public (GameObject Wall, GameObject Trigger) Wall(float z, float height)
    {
        var wall = Box("Wall", new Vector3(0, height * 0.5f, z + 1f), new Vector3(12f, height, 2f));
        var trigger = Box("WallTrigger", new Vector3(0, height * 0.5f, z - 0.3f), new Vector3(12f, height, 1f), trigger: true);
        trigger.AddComponent<ObjectIdentifier>().Id = BriskoCourseObjects.ClimbWallId;
        return (wall, trigger);
    }

    public GameObject Water(float fromZ, float toZ) =>
        Box("Water", new Vector3(0, 1f, (fromZ + toZ) * 0.5f), new Vector3(12f, 2f, toZ - fromZ), BriskoCourseObjects.WaterLayer, trigger: true);

    /// <summary>A hook volume over z 2..10 facing +Z, the anchor high over the gap beyond it.</summary>
    public HookTrigger HookVolume(Vector3? anchor = null, Vector3? start = null)
    {
        var volume = Box("HookVolume", new Vector3(0, 1.5f, 6f), new Vector3(12f, 3f, 8f), trigger: true);
        var anchorObject = new GameObject("Anchor", volume.Transform);
        anchorObject.Transform.Position = anchor ?? new Vector3(0, 8f, 14f);
        anchorObject.AddComponent<MeshRenderer>().Set(PrimitiveShape.Sphere, new Color4(200, 40, 40));
        var startObject = new GameObject("Start", volume.Transform);
        startObject.Transform.Position = start ?? new Vector3(0, 3.5f, 9f);
        return volume.AddComponent<HookTrigger>().Configure(anchorObject.Transform, startObject.Transform);
    }

    /// <summary>Puts the item set of <paramref name="type"/> (null: nothing) in the runner's hands at once.</summary>
    public static void Hold(RunnerParts runner, ItemType? type) =>
        runner.ItemSets.EquipItemSet(type is null ? -1 : ItemSetManagerExtension.FindItemSetIndexByItemType(runner.ItemSets, type));

    public void Frames(int n) => Host.Frames(n);

    public bool RunUntil(Func<bool> condition, float seconds = 10f) => Host.RunUntil(condition, seconds);

    public void AssertNoErrors() => Host.AssertNoErrors();

    public void Dispose() => Race.Dispose();
}
