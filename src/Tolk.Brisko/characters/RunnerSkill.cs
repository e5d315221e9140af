using Tolk.Engine;

namespace Tolk.Brisko.Characters;

/// <summary>A runner's skill as its level gives it (1 for the player); reported with the results.</summary>
public sealed class RunnerSkill : Component
{
    public float Value { get; set; }
}
