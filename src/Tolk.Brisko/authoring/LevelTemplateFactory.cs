using System.Numerics;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Shell.Levels;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Rendering;
using Tolk.Kit;

namespace Tolk.Brisko.Authoring;

/// <summary>
/// Turns a level file into a level template: course sections, finish arch and mark, waypoints, and the
/// runners (the player and the bots) from one character template.
/// </summary>
public static class LevelTemplateFactory
{
    public const float StartAreaLength = 10f;
    public const float RunOutLength = 40f;

    /// <summary>
    /// The template of <paramref name="level"/>. <paramref name="runnerFactory"/> builds each runner under
    /// the level root (the template's own runner by default); <paramref name="registering"/> adds the
    /// game's own level registrations while the level is instantiated.
    /// </summary>
    public static Prefab Create(LevelFile level, Func<GameObject, RunnerSetup, CharacterLocomotion>? runnerFactory = null,
        Action<Scene, LevelBootstrap>? registering = null)
    {
        var build = runnerFactory ?? RunnerTemplate.Build;
        return new(level.Name, root => Build(root, level, build, registering));
    }

    /// <summary>The level's items as item types, in the level's order; names were checked when the level was read.</summary>
    public static IReadOnlyList<Kit.Items.ItemType> ItemTypesOf(LevelFile level)
    {
        var types = new List<Kit.Items.ItemType>(level.Items.Count);
        foreach (var name in level.Items)
            if (BriskoItemTypes.FindByName(name) is { } type) types.Add(type);
        return types;
    }

    /// <summary>Metres the last waypoint stands before the finish plane.</summary>
    public const float LastWaypointShortOfFinish = 0.01f;

    private static void Build(GameObject root, LevelFile level, Func<GameObject, RunnerSetup, CharacterLocomotion> runnerFactory,
        Action<Scene, LevelBootstrap>? registering)
    {
        var runners = level.Bots.Count + 1;
        var course = new CourseBuilder(root, Math.Max(runners, 4));
        course.Z = -StartAreaLength;
        course.AddGround(StartAreaLength, RunSection.Grass, RunSection.Earth);
        course.AddBlock(new Vector3(0, 0.01f, -0.6f), new Vector3(course.Width, 0.02f, 0.25f), Color4.White, collides: false);
        course.Z = 0;
        course.AddWaypoint(new Vector3(0, 0, 0));
        foreach (var section in level.Sections) course.AddSection(SectionCatalog.Find(section.Type)!, section);

        var finishZ = course.Z;
        var finishY = course.GroundY;
        course.AddGround(RunOutLength, RunSection.Grass, RunSection.Earth);
        course.Z += RunOutLength;
        // A back wall so nobody runs off the world after the finish.
        course.AddBlock(new Vector3(0, finishY + 1.5f, course.Z + 0.5f), new Vector3(course.Width + 2, 3, 1), RunSection.Earth);
        AddFinishArch(course, finishZ, finishY);
        course.FinishStatic();

        var finish = course.AddObject("FinishMark", new Vector3(0, finishY, finishZ)).AddComponent<LevelFinishMark>();
        // Progress counts waypoints strictly before the finish plane: the last one stands a hair short
        // of it, so the bar fills (and the controls go) at the line, not at the last section.
        course.AddWaypoint(finish.Transform.Position - new Vector3(0, 0, LastWaypointShortOfFinish));
        for (var i = 0; i < course.Waypoints.Count; i++)
            course.AddObject($"Waypoint{i}", course.Waypoints[i]).AddComponent<Waypoint>();

        LevelUiKind.TryParse(level.UiKind, out var uiKind);
        root.AddComponent<LevelBootstrap>().Configure(finish, ItemTypesOf(level), uiKind, level, registering);
        root.AddComponent<CourseLayout>().Configure(course.Sections, finishZ);
        AddTutorial(root, course, level, uiKind, finishZ);

        // The player starts in a middle lane; bots fill the lanes around it.
        var playerLane = (course.Lanes - 1) / 2;
        var lane = 0;
        for (var i = 0; i < runners; i++)
        {
            var isPlayer = i == 0;
            var laneIndex = isPlayer ? playerLane : (lane == playerLane ? ++lane : lane);
            if (!isPlayer) lane++;
            var setup = new RunnerSetup(
                isPlayer ? Coalition.Player : Coalition.Bot,
                RunnerLooks.Palette[i % RunnerLooks.Palette.Length],
                new Vector3(course.LaneX(laneIndex), 0.05f, -2f),
                isPlayer ? 1f : level.Bots[i - 1].Skill,
                level);
            RunnerUpkeep.Add(runnerFactory(root, setup));
        }
    }

    /// <summary>Depth of a tutorial gate along the course: a fast runner is inside it for several physics steps.</summary>
    public const float GateDepth = 2f;

    /// <summary>How far a gate reaches below and above the ground where it stands: swingers and gliders pass through too.</summary>
    public const float GateBelow = 20f;
    public const float GateAbove = 20f;

    /// <summary>
    /// On a level of a tutorial interface: the mark with the level's item order, and one gate per
    /// entry of the tutorial block across the whole course, at its place along the course.
    /// </summary>
    private static void AddTutorial(GameObject root, CourseBuilder course, LevelFile level, GameplayUiKind kind, float finishZ)
    {
        if (TutorialHints.For(kind).Count == 0) return;
        TutorialGates.MarkLevel(root, level.Items);
        if (level.Tutorial is null) return;
        foreach (var gate in level.Tutorial.Gates)
        {
            var z = GateZ(gate, course.Sections, finishZ);
            var y = GroundAt(course.Sections, z);
            TutorialGates.Place(root, new Vector3(0, y + (GateAbove - GateBelow) * 0.5f, z), gate.Step,
                new Vector3(course.Width + 2f, GateBelow + GateAbove, GateDepth));
        }
    }

    /// <summary>Where along the course a gate stands: its metres, or so far before its section; never behind the start area or past the finish.</summary>
    public static float GateZ(TutorialGateData gate, IReadOnlyList<CourseSection> sections, float finishZ)
    {
        var z = gate.Section is { } index && index >= 0 && index < sections.Count
            ? sections[index].StartZ - gate.Ahead
            : gate.At ?? 0f;
        return Math.Clamp(z, -StartAreaLength + GateDepth * 0.5f, finishZ);
    }

    /// <summary>The ground height a runner arrives at by <paramref name="z"/>: the height its section starts at.</summary>
    public static float GroundAt(IReadOnlyList<CourseSection> sections, float z)
    {
        var y = sections.Count > 0 ? sections[0].StartY : 0f;
        foreach (var s in sections)
        {
            if (s.StartZ > z) break;
            y = s.Contains(z) ? s.StartY : s.EndY;
        }
        return y;
    }

    private static void AddFinishArch(CourseBuilder course, float z, float y)
    {
        var half = course.Width * 0.5f + 0.4f;
        var red = new Color4(230, 60, 60);
        var white = new Color4(250, 250, 250);
        course.AddBlock(new Vector3(-half, y + 2.2f, z), new Vector3(0.5f, 4.4f, 0.5f), red, collides: false);
        course.AddBlock(new Vector3(half, y + 2.2f, z), new Vector3(0.5f, 4.4f, 0.5f), red, collides: false);
        course.AddBlock(new Vector3(0, y + 4.5f, z), new Vector3(half * 2 + 0.5f, 0.7f, 0.5f), red, collides: false);
        // A chequered line on the ground marks the plane itself.
        const int squares = 16;
        var size = course.Width / squares;
        for (var i = 0; i < squares; i++)
            for (var row = 0; row < 2; row++)
                course.AddBlock(
                    new Vector3(-course.Width * 0.5f + (i + 0.5f) * size, y + 0.012f, z + (row - 0.5f) * size),
                    new Vector3(size, 0.02f, size), (i + row) % 2 == 0 ? white : new Color4(30, 30, 36), collides: false);
    }
}

/// <summary>What makes one runner of a level different from another.</summary>
public sealed record RunnerSetup(Coalition Coalition, Color4 Color, Vector3 Position, float Skill, LevelFile Level);
