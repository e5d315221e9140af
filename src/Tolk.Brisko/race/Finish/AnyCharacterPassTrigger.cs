/*
 * Polls the racers in CharactersStorage once per frame from Start on and runs TriggerEvent when
 * one lies in front of this object's transform. The plane and the racer list are read anew each
 * time, so a moved trigger or a late racer counts.
 */
using System.Numerics;
using R3;
using Tolk.Engine;
using Tolk.Kit;

namespace Tolk.Brisko.Gameplay;

/// <summary>Fires its event once, in the first frame any registered racer is beyond its own plane.</summary>
public sealed class AnyCharacterPassTrigger : Component
{
    private readonly List<CharacterLocomotion> _characters = new();
    private Action? _triggerEvent;
    private Vector4 _gizmoColor = GizmoColors.PassTrigger;
    private CharactersStorage? _storage;
    private IDisposable? _watch;

    /// <summary>The callbacks to run on the first pass; none is fine.</summary>
    public Action? TriggerEvent
    {
        get => _triggerEvent;
        set => _triggerEvent = value;
    }

    public Vector4 GizmoColor
    {
        get => _gizmoColor;
        set => _gizmoColor = value;
    }

    public bool HasFired { get; private set; }

    protected override void Start()
    {
        _storage = ServiceLocator.Get<CharactersStorage>();
        _watch = Observable.EveryUpdate().Subscribe(this, static (_, self) => self.Test()).AddTo(this);
    }

    private void Test()
    {
        if (HasFired) return;
        _storage!.GetAll(_characters);
        var forward = Transform.Forward;
        var origin = Transform.Position;
        var passed = false;
        // With forward (0,0,1) and the origin at z 10, a racer at z 12 gives 2 and passes; one at
        // z 10 gives 0 and does not.
        for (var i = 0; i < _characters.Count && !passed; i++)
            passed = Vector3.Dot(forward, _characters[i].Transform.Position - origin) > 0f;
        if (!passed) return;
        // Set before the callbacks run, so one that throws cannot lead to a second firing.
        HasFired = true;
        _watch?.Dispose();
        _triggerEvent?.Invoke();
    }
}
