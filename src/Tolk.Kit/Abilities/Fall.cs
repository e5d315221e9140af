namespace Tolk.Kit.Abilities;

/// <summary>
/// Active while the character is airborne: it starts on the first step off the ground and stops on
/// the step the character lands. <see cref="MinFallHeight"/> keeps small steps and bumps from counting.
/// </summary>
public class Fall : Ability
{
    public Fall()
    {
        StartType = AbilityStartType.Automatic;
        StopType = AbilityStopType.Automatic;
    }

    /// <summary>Clear height below the character needed to start (0 = any time it is airborne).</summary>
    public float MinFallHeight { get; set; }

    /// <summary>Whether the last step ended on the ground while this fall was active.</summary>
    public bool Landed { get; private set; }

    public override bool CanStartAbility()
    {
        if (!base.CanStartAbility()) return false;
        var locomotion = CharacterLocomotion;
        if (locomotion.Grounded) return false;
        return MinFallHeight <= 0f || !locomotion.IsGroundWithin(MinFallHeight);
    }

    public override bool CanStopAbility() => CharacterLocomotion.Grounded;

    protected internal override void AbilityStarted()
    {
        base.AbilityStarted();
        Landed = false;
    }

    protected internal override void AbilityStopped(bool force)
    {
        Landed = CharacterLocomotion.Grounded;
        base.AbilityStopped(force);
    }
}
