using R3;

namespace Tolk.Brisko.Gameplay;

/// <summary>A level's boss; registered only on boss levels.</summary>
public interface IBossState
{
    /// <summary>Remaining health share in 0..1; reaches 0 once, when the boss dies, and never rises again.</summary>
    ReadOnlyReactiveProperty<float> Vitality { get; }
}
