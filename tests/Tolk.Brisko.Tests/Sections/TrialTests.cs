/*
 * Times a simulated runner over single section types through Trial and compares the seconds for
 * the suited item, other items and an empty hand, which pins the balance between items. The timing
 * tests go through Seconds, which calls Trial.Measure directly. The rest call Trial.Main with
 * command-line arguments and check its exit code, its output or its error text.
 */
using System.Globalization;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Characters;
using Tolk.Kit.Items;
using Xunit;

namespace Tolk.Brisko.Tests.Sections;

public sealed class TrialTests
{
    /// <summary>
    /// A run that does not cross fails the test at once, so the times compared below belong to
    /// finished runs.
    /// </summary>
    private static float Seconds(string section, ItemType? item)
    {
        var result = Trial.Measure(SectionCatalog.Find(section)!, item);
        Assert.True(result.Crossed, $"{section} with {item?.Name ?? "none"}: {result.Problem}");
        return result.Seconds;
    }

    [Theory]
    [InlineData("hook")]
    [InlineData("wall")]
    [InlineData("water")]
    [InlineData("glide")]
    [InlineData("grass")]
    [InlineData("dig")]
    [InlineData("barrier")]
    [InlineData("enemies")]
    public void TheSuitedItemBeatsAnEmptyHandWhichBeatsEveryOtherItem(string section)
    {
        var suited = BriskoItemTypes.FindByName(SectionCatalog.Find(section)!.SuitedItem)!;
        var none = Seconds(section, null);
        // With 10 s empty-handed, the suited item has to stay under 8 s and each other item above
        // about 11.1 s; the gaps keep a near tie from passing.
        Assert.True(Seconds(section, suited) < none * 0.8f, $"{section}: the suited item is not clearly faster");
        foreach (var wrong in BriskoItemTypes.All)
            if (wrong != suited) Assert.True(none < Seconds(section, wrong) * 0.9f, $"{section}: {wrong.Name} is not clearly slower than no item");
    }

    [Fact]
    public void CoinsAreCollectedFastestEmptyHanded()
    {
        Assert.Null(SectionCatalog.Find("coins")!.SuitedItem);
        var none = Seconds("coins", null);
        foreach (var item in BriskoItemTypes.All) Assert.True(none < Seconds("coins", item) * 0.9f, $"coins: {item.Name}");
    }

    [Fact]
    public void OnPlainGroundNeutralItemsKeepThePaceAndOthersSlowDown()
    {
        var none = Seconds("run", null);
        var neutral = RunnerTuning.Current.RegularItemTypes;
        foreach (var item in BriskoItemTypes.All)
        {
            var t = Seconds("run", item);
            // A neutral item may come out at most 0.02 s faster than an empty hand; the others,
            // the revolver aside, must take over a ninth longer.
            if (neutral.Contains(item)) Assert.True(t >= none - 0.02f, $"run: {item.Name}");
            else if (item != BriskoItemTypes.Revolver) Assert.True(none < t * 0.9f, $"run: {item.Name}");
        }
    }

    [Fact]
    public void ListingNamesEverySectionWithItsItemThenEveryItem()
    {
        var output = new StringWriter();
        Assert.Equal(0, Trial.Main(new[] { "--trial" }, output, TextWriter.Null));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var sections = lines.Where(l => l.StartsWith("section ", StringComparison.Ordinal)).ToList();
        var items = lines.Where(l => l.StartsWith("item ", StringComparison.Ordinal)).ToList();
        // Each non-empty line must be a section or an item line, so any extra output fails. The
        // items are compared in catalog order further down.
        Assert.Equal(lines.Length, sections.Count + items.Count);
        Assert.Equal(SectionCatalog.All.Count(), sections.Count);
        Assert.Contains("section hook hook", sections);
        Assert.Contains("section water swimsuit", sections);
        Assert.Contains("section coins none", sections);
        Assert.Equal(BriskoItemTypes.All.Select(i => $"item {i.Name}"), items);
    }

    [Fact]
    public void ATrialPrintsItsSecondsAsTheLastLine()
    {
        var output = new StringWriter();
        Assert.Equal(0, Trial.Main(new[] { "--headless", "--trial", "water", "--item", "swimsuit" }, output, TextWriter.Null));
        // The trailing newline is trimmed first, or the last piece would be empty.
        var last = output.ToString().TrimEnd().Split('\n')[^1];
        var seconds = float.Parse(last, CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 0.5f, 30f);
    }

    /// <summary>
    /// The last two cases leave a name out: nothing follows --item, and --item stands where the
    /// section name belongs.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--trial", "lava" }, 2)]
    [InlineData(new[] { "--trial", "water", "--item", "jetpack" }, 2)]
    [InlineData(new[] { "--trial", "water", "--item" }, 2)]
    [InlineData(new[] { "--trial", "--item", "hook" }, 2)]
    public void WrongNamesAreRefusedWithCodeTwo(string[] args, int code)
    {
        var error = new StringWriter();
        Assert.Equal(code, Trial.Main(args, TextWriter.Null, error));
        Assert.StartsWith("brisko: ", error.ToString());
    }
}
