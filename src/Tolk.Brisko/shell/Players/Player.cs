using Tolk.Brisko.Gameplay;

namespace Tolk.Brisko.Shell.Players;

/// <summary>A racer's display name for one level; never changes once made.</summary>
public sealed record Player : IPlayer
{
    private readonly string _name;

    public Player(string name) => _name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name => _name;
}
