using Tolk.Brisko.Characters;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>
/// A feature's picture, drawn by the game from flat shapes over a round badge. Pictures are compared
/// by identity: the same instance means the same feature.
/// </summary>
public sealed class FeatureSprite
{
    public FeatureSprite(string name, string displayName, UiColor badge, IReadOnlyList<PictureShape> shapes)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A picture needs a name.", nameof(name));
        Name = name;
        DisplayName = displayName ?? throw new ArgumentNullException(nameof(displayName));
        Badge = badge;
        Shapes = [.. shapes ?? throw new ArgumentNullException(nameof(shapes))];
    }

    /// <summary>Key in data files.</summary>
    public string Name { get; }

    /// <summary>What the player reads under the picture.</summary>
    public string DisplayName { get; }

    /// <summary>Colour of the round badge behind the shapes; clear for none.</summary>
    public UiColor Badge { get; }

    public IReadOnlyList<PictureShape> Shapes { get; }

    public override string ToString() => $"Picture {Name}";
}
