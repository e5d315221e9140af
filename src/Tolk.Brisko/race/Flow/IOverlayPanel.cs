using R3;

namespace Tolk.Brisko.Gameplay;

/// <summary>A full-screen cover that hides the change of levels.</summary>
public interface IOverlayPanel
{
    /// <summary>Starts hiding; the observable emits each time the panel reports it is hidden.</summary>
    Observable<Unit> HideAsObservable();
}
