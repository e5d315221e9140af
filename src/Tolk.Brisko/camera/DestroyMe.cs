using Tolk.Engine;

namespace Tolk.Brisko.Effects;

/// <summary>Removes a short-lived effect object a fixed time (scaled) after it starts.</summary>
public sealed class DestroyMe : Component
{
    private float _delay = 3f;

    public float Delay
    {
        get => _delay;
        set => _delay = value;
    }

    protected override void Start() => GameObject.Destroy(GameObject, _delay);
}
