namespace Tolk.Brisko.Shell;

/// <summary>Counted pause of game time: paused while any retainer holds it.</summary>
public interface IGamePauseService
{
    void RetainPause(object retainer);

    /// <summary>Releasing a retainer that holds no pause is ignored.</summary>
    void ReleasePause(object retainer);
}
