using System.Numerics;
using R3;
using Tolk.Brisko.Abilities;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Utils;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.Cameras;
using Tolk.Engine.Messaging;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>Marks on screen the hook anchor the player's runner can swing on, while it is in that zone.</summary>
public sealed class HookCrosshair : Component, IScreenFollower
{
    public const string HideTrigger = "Hide";

    private static readonly int Hide = Animator.StringToHash(HideTrigger);

    private Canvas? _canvas;
    private Animator? _animator;
    private Vector3 _worldPosition;

    public Canvas? Canvas
    {
        get => _canvas;
        set => _canvas = value;
    }

    /// <summary>The world point marked last.</summary>
    public Vector3 WorldPosition => _worldPosition;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        SetActiveChildren(false);
    }

    protected override void Start()
    {
        ServiceLocator.Get<IMessageBroker>().Receive<HookTriggerMessage>()
            .Where(static message => message.CoalitionTag.Coalition == Coalition.Player)
            .Subscribe(this, static (message, self) =>
            {
                if (message.Message == HookTriggerMessageType.Exit) self.OnPlayerHookTriggerExit(message);
                else self.OnPlayerHookTriggerEnter(message);
            })
            .AddTo(this);
    }

    // Every frame, after the cameras of the frame have moved, so the mark sits on the anchor as drawn.
    protected override void OnEnable() => ScreenFollowers.For(GameObject.Runtime).Add(this);

    protected override void OnDisable() => ScreenFollowers.For(GameObject.Runtime).Remove(this);

    void IScreenFollower.UpdatePosition() => UpdatePosition();

    private void OnPlayerHookTriggerEnter(HookTriggerMessage message)
    {
        SetActiveChildren(true);
        // Back to the default state: the appear animation plays again from its start.
        _animator?.Rebind();
        // Height and the place along the course (+Z) from the anchor, the side-to-side place from the
        // runner: the mark sits over the runner's line at the anchor.
        var anchor = AnchorOf(message.Trigger).Position;
        _worldPosition = new Vector3(message.CoalitionTag.Transform.Position.X, anchor.Y, anchor.Z);
        UpdatePosition();
    }

    // The children stay active: the hide animation takes them out of sight.
    private void OnPlayerHookTriggerExit(HookTriggerMessage message) => _animator?.SetTrigger(Hide);

    private void UpdatePosition()
    {
        var camera = Camera.Main;
        if (camera is null || _canvas is null) return;
        Transform.Position = CameraUtil.WorldToUISpace(camera, _canvas, _worldPosition);
    }

    private void SetActiveChildren(bool value)
    {
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(value);
    }

    private static Transform AnchorOf(Component trigger) =>
        trigger is IHookAnchorSource source ? source.HookAnchor : trigger.Transform;
}
