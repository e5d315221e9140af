using Tolk.Engine;
using Tolk.Engine.Cameras;

namespace Tolk.Brisko.Shell;

/// <summary>
/// Lets the player's camera-shake setting reach every impulse listener, whoever built it: the
/// listener's own gains are remembered and put back when shaking is switched on again.
/// </summary>
public sealed class CameraShakeSwitch : Component
{
    private ImpulseListener _listener = null!;
    private float _gain, _rotationGain;
    private bool _shaking = true;

    protected override void Awake()
    {
        _listener = GetComponent<ImpulseListener>()!;
        _gain = _listener.Gain;
        _rotationGain = _listener.RotationGain;
    }

    protected override void Update() => Apply();

    /// <summary>Brings the listener in line with <see cref="GameSettings.CameraShake"/>.</summary>
    public void Apply()
    {
        var shake = GameSettings.Current.CameraShake;
        if (shake == _shaking) return;
        _shaking = shake;
        _listener.Gain = shake ? _gain : 0f;
        _listener.RotationGain = shake ? _rotationGain : 0f;
    }

    private static readonly List<ImpulseListener> Found = new();

    /// <summary>Puts a switch on every listener of <paramref name="scene"/> that has none yet.</summary>
    public static void AttachAll(Scene scene)
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            Found.Clear();
            roots[i].GetComponentsInChildren(Found, includeInactive: true);
            for (var j = 0; j < Found.Count; j++)
            {
                var go = Found[j].GameObject;
                if (go.GetComponent<CameraShakeSwitch>() is not null) continue;
                go.AddComponent<CameraShakeSwitch>().Apply();
            }
        }
        Found.Clear();
    }
}
