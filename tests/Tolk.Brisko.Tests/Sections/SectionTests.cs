/*
 * Builds short courses from inline JSON in a headless engine runtime and checks the ground, walls,
 * pits, triggers and drag volumes that come out, along with content validation and the pilot's
 * choice of item and key. JSON text passes through Data into a SectionData; Build feeds it to a
 * CourseBuilder, while Level wraps it for SectionCatalog.Validate. Tests that need something to
 * happen move the host on by frames or seconds and then read the components again. xunit creates
 * the class anew for each case, so each has its own host and scene.
 */
using System.Numerics;
using System.Text.Json;
using Tolk.Brisko.Abilities;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.Input;
using Tolk.Kit;
using Xunit;

namespace Tolk.Brisko.Tests.Sections;

public sealed class SectionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SectionTests() => _host.Runtime.Scenes.CreateScene("GameplayScene");

    public void Dispose() => _host.Dispose();

    private static SectionData Data(string json, int index = 0)
    {
        var e = JsonDocument.Parse(json).RootElement;
        // A value that is not a number is kept as NaN instead of being dropped, so "height":
        // "high" still reaches validation under its own name. The type is left out because it
        // travels separately, and a property given twice makes ToDictionary throw.
        var parameters = e.EnumerateObject().Where(p => p.Name != "type").ToDictionary(p => p.Name, p => p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetSingle() : float.NaN);
        // Where is the prefix of the reported field: a bad gap in the section at index 0 comes out
        // as sections[0].gap.
        return new SectionData { Type = e.GetProperty("type").GetString()!, Parameters = parameters, Where = $"sections[{index}]" };
    }

    private static LevelFile Level(string[] items, params string[] sections) => new()
    {
        FileName = "test.json",
        Name = "Test",
        Items = items,
        Bots = Array.Empty<BotData>(),
        Sections = sections.Select((s, i) => Data(s, i)).ToArray(),
    };

    /// <summary>
    /// The course is assigned inside the callback, so the runtime must run that callback before its
    /// Build returns. Section types have to be in the catalog, since the lookup result is used
    /// without a null check. FinishStatic comes once, after the last section.
    /// </summary>
    private CourseBuilder Build(params string[] sections)
    {
        CourseBuilder? course = null;
        _host.Runtime.Build("Level", null, root =>
        {
            course = new CourseBuilder(root, 4);
            for (var i = 0; i < sections.Length; i++)
            {
                var data = Data(sections[i], i);
                course.AddSection(SectionCatalog.Find(data.Type)!, data);
            }
            course.FinishStatic();
        });
        _host.Frame();
        return course!;
    }

    /// <summary>
    /// One fault per case: a number the gap does not accept, text where a number belongs, a
    /// misspelled parameter and an unknown type. Grass is a known type, but the level below offers
    /// only hook, axe and swimsuit, not the grass cutter.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "hook", "gap": 30 }""", "sections[0].gap")]
    [InlineData("""{ "type": "wall", "height": "high" }""", "sections[0].height")]
    [InlineData("""{ "type": "water", "lenght": 10 }""", "sections[0].lenght")]
    [InlineData("""{ "type": "volcano" }""", "sections[0].type")]
    [InlineData("""{ "type": "grass" }""", "sections[0].type")]
    public void ABadSectionIsReportedWithItsFileAndField(string section, string field)
    {
        var problems = new List<ContentProblem>();
        SectionCatalog.Validate(Level(new[] { "hook", "axe", "swimsuit" }, section), problems);
        var problem = Assert.Single(problems);
        Assert.Equal("test.json", problem.File);
        Assert.Equal(field, problem.Field);
    }

    /// <summary>
    /// The index names the offending entry: jetpack is unknown at 1, and of the two hooks the
    /// repeat at 2 is reported, not the first at 0. The run section adds no problem of its own.
    /// </summary>
    [Theory]
    [InlineData(new[] { "hook", "jetpack" }, "items[1]")]
    [InlineData(new[] { "hook", "axe", "hook" }, "items[2]")]
    public void ALevelsItemsMustBeKnownAndOfferedOnce(string[] items, string field)
    {
        var problems = new List<ContentProblem>();
        SectionCatalog.Validate(Level(items, """{ "type": "run" }"""), problems);
        Assert.Equal(field, Assert.Single(problems).Field);
    }

    /// <summary>
    /// Reads the real content folder, so a type added to SectionCatalog.All fails here until some
    /// shipped level uses it. Problems are asserted first, so a broken file shows up as such and
    /// not as a missing type.
    /// </summary>
    [Fact]
    public void TheShippedLevelsTogetherUseEverySectionTypeAndValidate()
    {
        var content = ContentLibrary.Load(Application.ContentFolder);
        Assert.Empty(content.Problems);
        Assert.NotEmpty(content.Levels);
        var used = content.Levels.SelectMany(l => l.level.Sections).Select(s => s.Type).ToHashSet();
        foreach (var type in SectionCatalog.All) Assert.Contains(type.Name, used);
    }

    [Fact]
    public void SectionsFollowEachOtherAndWallsAndDropsMoveTheGround()
    {
        var course = Build(
            """{ "type": "run", "length": 10 }""",
            """{ "type": "wall", "height": 4 }""",
            """{ "type": "glide", "drop": 7 }""",
            """{ "type": "water" }""");
        var s = course.Sections;
        Assert.Equal(new[] { "run", "wall", "glide", "water" }, s.Select(x => x.Type));
        Assert.Equal(0f, s[0].StartZ);
        for (var i = 1; i < s.Count; i++)
        {
            Assert.Equal(s[i - 1].EndZ, s[i].StartZ);
            Assert.Equal(s[i - 1].EndY, s[i].StartY);
        }
        Assert.Equal(4f, s[1].EndY - s[1].StartY, 3);
        Assert.Equal(-7f, s[2].EndY - s[2].StartY, 3);
        // Run and water leave the height alone, so the course ends at 0 + 4 - 7 = -3.
        Assert.Equal(-3f, course.GroundY, 3);
    }

    // Deep drops take the ground far under the usual slab depth, where a shallow top would leave a
    // hole at the foot of the face.
    [Theory]
    [InlineData(3f)]
    [InlineData(14f)]
    [InlineData(30f)]
    public void AWallIsSolidFromItsFootToItsTopHoweverLowTheCourseHasDropped(float drop)
    {
        // The doubled dollar sign keeps the JSON braces literal and substitutes only the drop. The
        // glide comes first so that the wall's foot lies at -drop, for example at -30 with its top
        // at -22.
        var course = Build($$"""{ "type": "glide", "drop": {{drop}} }""", """{ "type": "wall", "height": 8, "approach": 4 }""");
        var wall = course.Sections[1];
        // The face stands behind the 4 units of approach, not at the section's start.
        var faceZ = wall.StartZ + 4f;
        // For a height of 8 the rays start 0.3 above the foot and climb by 1, so eight of them
        // probe 0.3 to 7.3. Each starts 1 before the face and reaches 3, so a hole shows as a miss
        // or as a hit too far on.
        for (var y = wall.StartY + 0.3f; y < wall.EndY; y += 1f)
        {
            Assert.True(Tolk.Engine.Physics.PhysicsQueries.Raycast(new Vector3(0, y, faceZ - 1f), Vector3.UnitZ, out var hit, 3f),
                $"nothing stops a runner {y - wall.StartY:0.0} m up the face");
            Assert.Equal(faceZ, hit.Point.Z, 1);
        }
    }

    [Theory]
    [InlineData("hook")]
    [InlineData("wall")]
    [InlineData("coins")]
    public void EverySectionButPlainGroundAppliesItsItemsPaceOverItsWholeStretch(string type)
    {
        // The run in front moves the tested section away from z 0, which would expose a zone
        // placed from the origin. Single below also proves that plain ground adds no zone.
        var course = Build("""{ "type": "run", "length": 10 }""", $$"""{ "type": "{{type}}" }""");
        var zones = new List<DragVolume>();
        course.Root.GetComponentsInChildren(zones);
        var zone = Assert.Single(zones, z => z.GameObject.Name.StartsWith("PaceZone", StringComparison.Ordinal));
        Assert.Equal(1f, zone.SpeedMultiplier);
        Assert.Equal(SectionCatalog.Find(type)!.SuitedItem, zone.PreferredItemType?.Name);
        var box = zone.GetComponent<Tolk.Engine.Physics.BoxCollider>()!;
        Assert.Equal(course.Sections[1].EndZ - course.Sections[1].StartZ, box.Size.Z, 3);
        Assert.Equal((course.Sections[1].StartZ + course.Sections[1].EndZ) * 0.5f, zone.Transform.Position.Z, 3);
    }

    [Fact]
    public void EachLaneGetsItsOwnHookVolumeSwingingAlongTheCourse()
    {
        var course = Build("""{ "type": "hook", "gap": 10 }""");
        var triggers = new List<HookTrigger>();
        course.Root.GetComponentsInChildren(triggers);
        Assert.Equal(course.Lanes, triggers.Count);
        foreach (var t in triggers)
        {
            Assert.Equal(t.Transform.Position.X, t.HookAnchor.Position.X, 3);
            Assert.Equal(t.Transform.Position.X, t.HookStart.Position.X, 3);
            Assert.True(t.HookAnchor.Position.Y > t.HookStart.Position.Y + 3f);
            Assert.True(t.HookStart.Position.Z < t.HookAnchor.Position.Z);
            Assert.Equal(Vector3.UnitZ, t.SwingForward);
            Assert.NotNull(t.HookMaterial);
            // Mirrored about the anchor: the swing ends as high as it began, past the pit.
            var end = HookTrigger.RotatePointAroundPivot(t.HookStart.Position, t.HookAnchor.Position, new Vector3(t.FinishAngle, 0, 0));
            Assert.Equal(t.HookStart.Position.Y, end.Y, 2);
            // Mirroring puts the end at twice the anchor's Z minus the start's: with a start at 8
            // and an anchor at 13, the end is at 18.
            Assert.Equal(2f * t.HookAnchor.Position.Z - t.HookStart.Position.Z, end.Z, 2);
        }
    }

    [Fact]
    public void ARunnerInAPitWaitsThenComesBackOnTheFarRimInItsLane()
    {
        var course = Build("""{ "type": "hook", "gap": 10, "depth": 4, "approach": 8 }""");
        var pit = new List<PitCatch>();
        course.Root.GetComponentsInChildren(pit);
        var catcher = Assert.Single(pit);
        var runner = new GameObject("Runner").AddComponent<CharacterLocomotion>();
        // The runner is put 0.05 above the floor of the 4 deep pit and, with 8 of approach and 10
        // of gap, 2 past the near rim.
        runner.Transform.Position = new Vector3(course.LaneX(2), -3.95f, 10f);
        _host.Frames(3);
        Assert.Equal(1, catcher.PendingCount);

        // The wait is the penalty plus the time a run from z 10 to the respawn point takes at the
        // reference speed. The test looks shortly before and shortly after that moment; the
        // margins also have to cover the three frames already run.
        var expected = catcher.Penalty + (catcher.RespawnZ - 10f) / catcher.ReferenceSpeed;
        _host.Seconds(expected - 0.15f);
        Assert.True(runner.Transform.Position.Y < -3f, "still in the pit");
        _host.Seconds(0.3f);
        Assert.Equal(course.LaneX(2), runner.Transform.Position.X, 2);
        Assert.Equal(catcher.RespawnZ, runner.Transform.Position.Z, 1);
        Assert.True(runner.Transform.Position.Y > -0.5f);
        Assert.Equal(0, catcher.PendingCount);
        var puff = Assert.Single(Puffs()).GetComponent<BurstEffect>()!;
        Assert.True(puff.IsPlaying);

        // A second fall, once the first puff is over, replays that puff where the runner comes back.
        _host.Seconds(1f);
        Assert.False(puff.IsPlaying);
        // Same z as the first fall, so the same expected wait applies; the other lane shows that
        // the puff is moved and not just replayed.
        runner.SetPositionAndRotation(new Vector3(course.LaneX(1), -3.95f, 10f), Quaternion.Identity);
        _host.Seconds(expected + 0.2f);
        Assert.Equal(course.LaneX(1), runner.Transform.Position.X, 2);
        Assert.Same(puff.GameObject, Assert.Single(Puffs()));
        Assert.True(puff.IsPlaying);
        Assert.Equal(course.LaneX(1), puff.Transform.Position.X, 2);

        // Puffs showing: the pit keeps idle ones from the start.
        IEnumerable<GameObject> Puffs() => _host.Runtime.Scenes.ActiveScene!.RootObjects.Where(o => o.Name == "RespawnPuff" && !o.IsDestroyed && o.GetComponent<BurstEffect>()!.IsPlaying);
    }

    [Fact]
    public void GrassAndEarthAreDragPatchesTheirToolClears()
    {
        var course = Build("""{ "type": "grass", "rows": 3 }""", """{ "type": "dig", "heaps": 2 }""");
        var patches = new List<DragVolume>();
        course.Root.GetComponentsInChildren(patches);
        var grass = patches.Where(p => p.GameObject.Name == "Grass").ToList();
        var earth = patches.Where(p => p.GameObject.Name == "DigGround").ToList();
        Assert.Equal(3 * course.Lanes, grass.Count);
        Assert.Equal(2 * course.Lanes, earth.Count);
        Assert.All(grass, p =>
        {
            Assert.Same(BriskoItemTypes.GrassCutter, p.PreferredItemType);
            Assert.Equal(BriskoInteractableIds.Grass, p.GetComponent<Interactable>()!.Id);
            Assert.True(p.SpeedMultiplier < 1f);
        });
        Assert.All(earth, p =>
        {
            Assert.Same(BriskoItemTypes.DiggingShovel, p.PreferredItemType);
            Assert.Equal(BriskoInteractableIds.DigGround, p.GetComponent<Interactable>()!.Id);
        });
    }

    [Fact]
    public void ABrokenBarrierStopsBlockingAndItsPlanksSinkWithItsStrength()
    {
        var course = Build("""{ "type": "barrier", "rows": 1 }""");
        var barriers = new List<VaryingBarrier>();
        course.Root.GetComponentsInChildren(barriers);
        Assert.Equal(course.Lanes, barriers.Count);
        var barrier = barriers[0];
        var blocker = barrier.Transform.Find("Blocker")!.GameObject.GetComponent<Tolk.Engine.Physics.BoxCollider>()!;
        var plank = barrier.Transform.Find("Plank")!;
        var top = plank.LocalPosition;
        _host.Frame();

        // Half the strength gone leaves the plank at half its local position and X scale, yet the
        // barrier still blocks.
        barrier.ReduceStrength(0.5f);
        Assert.Equal(top * 0.5f, plank.LocalPosition);
        Assert.Equal(0.5f, plank.LocalScale.X, 3);
        Assert.True(blocker.Enabled);
        // 0.5 less 0.6 goes below zero, so the break must not depend on the strength reaching
        // exactly zero.
        barrier.ReduceStrength(0.6f);
        Assert.False(barrier.IsAlive);
        Assert.False(blocker.Enabled);
        Assert.True(ObjectIdentifier.Has(barrier.Transform.Find("BreakVolume")!.GameObject, BriskoCourseObjects.BarrierId));
    }

    [Fact]
    public void ThePilotHoldsTheSectionsItemInsideItAndJustBeforeIt()
    {
        var course = Build("""{ "type": "run", "length": 20 }""", """{ "type": "water" }""", """{ "type": "run", "length": 20 }""", """{ "type": "coins" }""");
        var layout = course.Root.AddComponent<CourseLayout>();
        layout.Configure(course.Sections, course.Z);
        var water = course.Sections[1];
        Assert.Null(CoursePilot.ItemFor(layout, 5f));
        // Just beyond the look-ahead distance the pilot still keeps its hands empty; 1 unit before
        // the water it already holds the suit.
        Assert.Null(CoursePilot.ItemFor(layout, water.StartZ - CoursePilot.LookAhead - 0.1f));
        Assert.Equal("swimsuit", CoursePilot.ItemFor(layout, water.StartZ - 1f));
        Assert.Equal("swimsuit", CoursePilot.ItemFor(layout, water.EndZ - 0.01f));
        Assert.Null(CoursePilot.ItemFor(layout, water.EndZ + 1f));
        // Coins want empty hands.
        Assert.Null(CoursePilot.ItemFor(layout, course.Sections[3].StartZ + 1f));
    }

    [Fact]
    public void ThePilotsKeyIsTheSlotOfTheItemOnThisLevel()
    {
        // Slots follow the order of this list: the revolver is first and gets Digit1, the suit
        // second and gets Digit2. An item the level does not offer, or none at all, gives
        // Key.None.
        var items = new LevelItemsService(new[] { BriskoItemTypes.Revolver, BriskoItemTypes.SwimmingSuit });
        Assert.Equal(Key.Digit2, CoursePilot.KeyFor("swimsuit", items));
        Assert.Equal(Key.Digit1, CoursePilot.KeyFor("revolver", items));
        Assert.Equal(Key.None, CoursePilot.KeyFor("hook", items));
        Assert.Equal(Key.None, CoursePilot.KeyFor(null, items));
    }

    [Theory]
    [InlineData(Key.None, Key.Digit2, Key.Digit2)]
    [InlineData(Key.Digit2, Key.Digit2, Key.Digit2)]
    [InlineData(Key.Digit2, Key.None, Key.None)]
    // From one item straight to another: a frame with empty hands first, then the new key.
    [InlineData(Key.Digit3, Key.Digit1, Key.None)]
    [InlineData(Key.Digit1, Key.Digit3, Key.None)]
    public void ThePilotLetsGoOfOneKeyBeforeItPressesTheNext(Key held, Key wanted, Key pressed)
    {
        Assert.Equal(pressed, CoursePilot.Step(held, wanted));
        // Feeding the result back as the held key must reach the wanted one, so a change settles
        // in at most two steps: Digit3 to Digit1 goes through None, then presses Digit1.
        Assert.Equal(wanted, CoursePilot.Step(pressed, wanted));
    }
}
