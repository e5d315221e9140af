/*
 * Holds the shipped content to rules that span the whole catalogue: order of tutorials and bosses,
 * bot skill, course length, item unlocks, hints, and the worth of each item. The library is loaded
 * once from the output folder and shared by the tests, which just read it. Checks that need
 * distances build the real course in a headless host through BuildCourse, and the last test times
 * trial crossings. A failure here usually points at a content file, so many messages name the
 * level.
 */
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Ui;
using Tolk.Engine.Hosting;
using Xunit;

namespace Tolk.Brisko.Tests.Content;

/// <summary>The shipped catalogue as a new player meets it: the tutorials first, then a ramp.</summary>
public sealed class CatalogueTests
{
    private static readonly ContentLibrary Shipped = ContentLibrary.Load(Path.Combine(AppContext.BaseDirectory, "content"));

    /// <summary>
    /// Makes a new list at each call, so tests that index into it keep a local copy.
    /// </summary>
    private static IReadOnlyList<LevelFile> Levels => Shipped.Levels.Select(l => l.level).ToList();

    private static GameplayUiKind Kind(LevelFile level)
    {
        Assert.True(LevelUiKind.TryParse(level.UiKind, out var kind));
        return kind;
    }

    /// <summary>
    /// The caller owns the host and must dispose of it. The scene is created first so that there is
    /// one to build the course in.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.CreateScene("GameplayScene");
        return host;
    }

    private static IReadOnlyList<CourseSection> BuildCourse(HeadlessHost host, LevelFile level, out float length)
    {
        CourseBuilder? course = null;
        host.Runtime.Build("Course", null, root =>
        {
            // The count is the bots plus one, but at least 4: three bots give 4, five give 6.
            course = new CourseBuilder(root, Math.Max(level.Bots.Count + 1, 4));
            foreach (var s in level.Sections) course.AddSection(SectionCatalog.Find(s.Type)!, s);
        });
        // After the last section has been added, the builder's Z is where the course ends.
        length = course!.Z;
        return course.Sections;
    }

    [Fact]
    public void FifteenLevelsOrMoreOpenWithBothTutorialsAndReachABossEarly()
    {
        Assert.Empty(Shipped.Problems);
        var levels = Levels;
        Assert.True(levels.Count >= 15, $"{levels.Count} levels");

        var first = levels[0];
        Assert.Equal(GameplayUiKind.Tutorial_PistolAxeWingSuit, Kind(first));
        Assert.Equal(new[] { "revolver", "axe", "wingsuit" }, first.Items);
        foreach (var type in new[] { "enemies", "wall", "glide" }) Assert.Contains(first.Sections, s => s.Type == type);

        // Single fails on a missing or a second hook tutorial. The index is zero-based, so it must
        // be the second or third level.
        var hook = levels.Select((l, i) => (l, i)).Single(x => Kind(x.l) == GameplayUiKind.Tutorial_Hook);
        Assert.InRange(hook.i, 1, 2);
        Assert.Equal("hook", hook.l.Items[0]);
        Assert.Equal(2, levels.Count(l => Kind(l) != GameplayUiKind.Normal));

        var bosses = levels.Select((l, i) => (l, i)).Where(x => x.l.HasBoss).Select(x => x.i).ToList();
        Assert.True(bosses.Count >= 2, "two boss levels");
        // Zero-based as well: the first boss must come by the sixth level.
        Assert.True(bosses[0] < 6, $"the first boss is level {bosses[0] + 1}");
    }

    [Fact]
    public void EveryRaceHasThreeToFiveBotsWhoseSkillOnlyGrowsAlongTheCatalogue()
    {
        var levels = Levels;
        var previous = 0f;
        foreach (var level in levels)
        {
            Assert.InRange(level.Bots.Count, 3, 5);
            foreach (var bot in level.Bots) Assert.InRange(bot.Skill, BotData.MinSkill, BotData.MaxSkill);
            var mean = level.Bots.Average(b => b.Skill);
            // Equal means are allowed, and the small tolerance keeps float rounding from failing
            // them.
            Assert.True(mean >= previous - 1e-4f, $"{level.FileName}: bots' mean skill {mean:0.00} is below the level before ({previous:0.00})");
            previous = mean;
        }
        Assert.True(levels[^1].Bots.Average(b => b.Skill) - levels[0].Bots.Average(b => b.Skill) >= 0.4f);
        Assert.Contains(levels[^1].Bots, b => b.Skill == 1f);
    }

    [Fact]
    public void EveryCourseRunsFrom120To300MetresAndLaterOnesAreLonger()
    {
        using var host = Host();
        var lengths = new List<float>();
        foreach (var level in Levels)
        {
            BuildCourse(host, level, out var length);
            Assert.True(length is >= 120f and <= 300f, $"{level.FileName}: {length:0} m");
            lengths.Add(length);
        }
        // Whole-number division: 16 levels compare the first 5 with the last 5 and leave the
        // middle out.
        var third = lengths.Count / 3;
        Assert.True(lengths.TakeLast(third).Average() > lengths.Take(third).Average() + 50f);
    }

    /// <summary>The item a feature picture stands for: pictures go by their items' names.</summary>
    private static string ItemOf(FeatureSprite sprite) => sprite.Name;

    [Fact]
    public void EveryItemIsTaughtOnTheFirstLevelOrUnlockedJustBeforeTheLevelThatBringsItIn()
    {
        var plan = Shipped.Features;
        var levels = Levels;
        var known = new HashSet<string>(levels[0].Items);
        for (var i = 1; i < levels.Count; i++)
        {
            // The plan entry at i - 1 belongs to the level just finished, so a picture whose
            // progress is full there must be offered at level i. Levels beyond the end of the plan
            // unlock nothing.
            var unlocked = i - 1 < plan.LevelsCount && plan.GetPerLevel(i - 1).Progress >= 1f ? ItemOf(plan.GetPerLevel(i - 1).FeatureUnlockPanelSprite!) : null;
            if (unlocked is not null)
            {
                // An item may be unlocked once, and not if the first level already gave it.
                Assert.DoesNotContain(unlocked, known);
                Assert.Contains(unlocked, levels[i].Items);
                known.Add(unlocked);
            }
            foreach (var item in levels[i].Items)
                Assert.True(known.Contains(item), $"{levels[i].FileName} offers '{item}' before the player has it");
        }
        // By the last level the known items must match the full list exactly, so an item that is
        // never introduced fails too.
        Assert.Equal(BriskoItemTypes.All.Select(t => t.Name).Order(), known.Order());
    }

    [Fact]
    public void TutorialsAskForAHintShortlyBeforeEachNewKindOfSectionNamingItsItem()
    {
        using var host = Host();
        foreach (var level in Levels.Where(l => TutorialHints.For(Kind(l)).Count > 0))
        {
            var hints = TutorialHints.For(Kind(level));
            var sections = BuildCourse(host, level, out var finishZ);
            var gates = level.Tutorial!.Gates.Select(g => (z: LevelTemplateFactory.GateZ(g, sections, finishZ), hint: hints[g.Step])).ToList();
            var seen = new HashSet<string>();
            foreach (var section in sections)
            {
                // Sections without a suited item need no hint. For the others just the first of
                // each type in the level is checked, as Add returns false for repeats.
                if (section.SuitedItem is not { } item || !seen.Add(section.Type)) continue;
                // The gate must lie within the 15 m before the section: for one starting at 60 m,
                // from 45 to 60. The hint must also have a single key that names the item.
                Assert.True(gates.Any(g => g.z <= section.StartZ && g.z >= section.StartZ - 15f
                    && g.hint.Keys.Count == 1 && g.hint.Keys[0].ItemNames.Contains(item)),
                    $"{level.FileName}: no hint for '{item}' before the first '{section.Type}' at {section.StartZ:0} m");
            }
            // Every hint of the kind is shown somewhere, in course order.
            Assert.Equal(Enumerable.Range(0, hints.Count), level.Tutorial.Gates.Select(g => g.Step).Distinct().Order());
            // Compares the gates with their own sorted copy, so the file must list them in course
            // order.
            Assert.Equal(gates.Select(g => g.z).Order(), gates.Select(g => g.z));
        }
    }

    [Fact]
    public void EachKindOfSectionTheLevelsUseIsCrossedFasterWithItsItemThanWithout()
    {
        var seen = new HashSet<string>();
        foreach (var level in Levels)
            foreach (var s in level.Sections)
            {
                var type = SectionCatalog.Find(s.Type)!;
                // Rebuilds the section as text with its parameters sorted by key, so the same
                // section written in another order is recognised and not timed twice.
                var given = $"{{\"type\": \"{s.Type}\"{string.Concat(s.Parameters.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $", \"{p.Key}\": {p.Value}"))}}}";
                if (type.SuitedItem is null || !seen.Add(given)) continue;
                var suited = Trial.Measure(type, BriskoItemTypes.FindByName(type.SuitedItem), s.Parameters);
                var bare = Trial.Measure(type, null, s.Parameters);
                // Both runs must finish first, as the time of a failed crossing says nothing.
                Assert.True(suited.Crossed && bare.Crossed, $"{level.FileName} {s.Where}: {suited.Problem ?? bare.Problem}");
                // The item must save more than a fifth of the time: if the bare run takes 10 s,
                // the suited one must take less than 8 s.
                Assert.True(suited.Seconds < bare.Seconds * 0.8f, $"{level.FileName} {s.Where} {given}: {suited.Seconds:0.00} s with the {type.SuitedItem}, {bare.Seconds:0.00} s without");
            }
    }
}
