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

    private static readonly List<ImpulseListener> NewListeners = new();

    /// <summary>Puts a switch on every listener enabled since the last call that has none yet.</summary>
    public static void AttachToNew(Runtime runtime)
    {
        ImpulseListener.TakeEnabled(runtime, NewListeners);
        for (var i = 0; i < NewListeners.Count; i++)
        {
            var go = NewListeners[i].GameObject;
            if (go.GetComponent<CameraShakeSwitch>() is not null) continue;
            go.AddComponent<CameraShakeSwitch>().Apply();
        }
        NewListeners.Clear();
    }
}
