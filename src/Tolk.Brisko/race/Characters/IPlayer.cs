namespace Tolk.Brisko.Gameplay;

/// <summary>A racer's display record, handed out once per character when it starts.</summary>
public interface IPlayer
{
    string Name { get; }
}

/// <summary>Hands out display records; one per gameplay scene, registered in its registry.</summary>
public interface IPlayerFactory
{
    IPlayer Create(Coalition coalition);
}
