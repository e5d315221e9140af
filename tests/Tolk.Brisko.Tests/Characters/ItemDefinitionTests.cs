/*
 * Checks that an item is known by the same names wherever it is looked up: in the item
 * definitions, the item types, the feature pictures and the drawn glyphs. Older names must lead to
 * the same item as the current ones, also inside a features plan read from JSON. The tests need no
 * scene, since they work on static tables and parsers.
 */
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Ui;
using Tolk.Engine.Rendering;
using Xunit;

namespace Tolk.Brisko.Tests.Characters;

public sealed class ItemDefinitionTests
{
    // The seven items, by the names level files and the command line use, and the names older data files gave them.
    [Theory]
    [InlineData("hook", "hook")]
    [InlineData("axe", "axe")]
    [InlineData("climbing_axe", "axe")]
    [InlineData("Climbing_Axe", "axe")]
    [InlineData("wingsuit", "wingsuit")]
    [InlineData("swimsuit", "swimsuit")]
    [InlineData("swimming_suit", "swimsuit")]
    [InlineData("revolver", "revolver")]
    [InlineData("pistol", "revolver")]
    [InlineData("cutter", "cutter")]
    [InlineData("grass_cutter", "cutter")]
    [InlineData("shovel", "shovel")]
    public void AnItemIsFoundByItsNameAndByTheNamesItHadBefore(string name, string item)
    {
        Assert.Equal(item, BriskoItems.FindByName(name)?.Name);
        Assert.Equal(item, BriskoItemTypes.FindByName(name)?.Name);
        Assert.Equal(item, FeatureSprites.Find(name)?.Name);
    }

    /// <summary>
    /// Names must match whole: "axe " with its trailing space is not trimmed to "axe". The glyph
    /// builder reports an unknown name by returning false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("teapot")]
    [InlineData("")]
    [InlineData("axe ")]
    public void ANameNoItemGoesByFindsNothing(string name)
    {
        Assert.Null(BriskoItems.FindByName(name));
        Assert.Null(FeatureSprites.Find(name));
        Assert.False(ItemGlyphs.Build(name, new List<UiVertex>(), 10f));
    }

    /// <summary>
    /// Walks all items and ties each one's ID, type, name, title and pictures together, so an item
    /// added to one table but not the others fails here.
    /// </summary>
    [Fact]
    public void EveryItemGoesByOneNameForItsTypeButtonPictureAndUnlockPicture()
    {
        var ids = new HashSet<int>();
        foreach (var item in BriskoItems.All)
        {
            Assert.True(ids.Add(item.Id), $"{item}: ID {item.Id} is used twice");
            Assert.Same(item.Type, BriskoItemTypes.FindById(item.Id));
            Assert.Equal(item.Name, item.Type.Name);
            Assert.Equal(item.Name, FeatureSprites.Of(item).Name);
            Assert.Equal(item.Title, FeatureSprites.Of(item).DisplayName);
            var vertices = new List<UiVertex>();
            Assert.True(ItemGlyphs.Build(item.Name, vertices, 10f));
            // The glyph is a list of triangles, so the vertex count must be a multiple of three
            // and not zero.
            Assert.True(vertices.Count > 0 && vertices.Count % 3 == 0, $"{item}: {vertices.Count} vertices");
            Assert.NotEmpty(item.UnlockPicture);
        }
        Assert.Equal(7, ids.Count);
    }

    [Fact]
    public void AFeaturesPlanWrittenWithTheOldNamesReadsAsTheSamePlan()
    {
        // The placeholders are filled by Replace, because the JSON's own braces would break
        // string.Format.
        const string plan = """
            { "perLevels": [
              { "progress": 0.5, "progressBarSprite": "{0}", "featureUnlockPanelSprite": "{0}" },
              { "progress": 1.0, "progressBarSprite": "{1}", "featureUnlockPanelSprite": "{1}" } ] }
            """;
        // Fails on any reported problem, so a name that is not recognised cannot pass unnoticed as
        // an empty picture.
        FeaturesUnlockData Read(string a, string b)
        {
            var problems = new List<ContentProblem>();
            var data = FeaturesFile.FromJson(plan.Replace("{0}", a).Replace("{1}", b), problems);
            Assert.Empty(problems);
            return data!;
        }

        var old = Read("grass_cutter", "swimming_suit");
        var current = Read("cutter", "swimsuit");
        for (var level = 0; level < 2; level++)
            Assert.Same(current.GetPerLevel(level).FeatureUnlockPanelSprite, old.GetPerLevel(level).FeatureUnlockPanelSprite);
        // Compares with the definition itself; the loop alone would also pass if both plans were
        // read wrongly in the same way.
        Assert.Same(FeatureSprites.Of(BriskoItems.GrassCutter), old.GetPerLevel(0).ProgressBarSprite);
    }
}
