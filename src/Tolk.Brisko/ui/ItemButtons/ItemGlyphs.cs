using Tolk.Brisko.Characters;
using Tolk.Engine.Rendering;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>
/// The items' button pictures (each item draws its own, <see cref="ItemDefinition.Glyph"/>), drawn
/// as overlay triangles and scaled to the requested half size; a silhouette draws every shape in one
/// colour and leaves holes out, for a drop shadow.
/// </summary>
public static class ItemGlyphs
{
    private static readonly UiColor Neutral = new(200 / 255f, 200 / 255f, 200 / 255f, 1f);

    /// <summary>The names pictures exist for: the items' names.</summary>
    public static readonly IReadOnlyList<string> Names = BriskoItems.All.Select(i => i.Name).ToArray();

    /// <summary>Each item's accent colour, for its button's rim.</summary>
    public static UiColor Accent(string? name) => BriskoItems.FindByName(name)?.Accent ?? Neutral;

    /// <summary>Appends the picture called <paramref name="name"/>; false (and nothing appended) for a name with no picture.</summary>
    public static bool Build(string? name, List<UiVertex> output, float half, UiColor? silhouette = null, UiColor? hole = null)
    {
        if (BriskoItems.FindByName(name) is not { } item) return false;
        item.Glyph(new ItemPen(output, half, silhouette, hole ?? UiColor.White));
        return true;
    }
}
