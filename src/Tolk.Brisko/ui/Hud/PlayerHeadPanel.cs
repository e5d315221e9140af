using System.Numerics;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Utils;
using Tolk.Engine;
using Tolk.Engine.Cameras;
using Tolk.Engine.Rendering;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>A name tag floating over one runner, in the runner's colour.</summary>
public sealed class PlayerHeadPanel : Component, IScreenFollower
{
    /// <summary>The material colour a runner's tag takes: the tint of its body's material.</summary>
    public const string ColorMultiplyProperty = "_ColorMultiply";

    private Text? _text;
    private Vector3 _offset = new(0f, 2f, 0f);
    private Transform? _playerTransform;
    private Canvas? _canvas;

    public Text? Text
    {
        get => _text;
        set => _text = value;
    }

    /// <summary>World offset from the runner's position.</summary>
    public Vector3 Offset
    {
        get => _offset;
        set => _offset = value;
    }

    public Transform? PlayerTransform => _playerTransform;

    public void Initialize(CharacterCoalitionTag coalitionTag, Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(coalitionTag);
        ArgumentNullException.ThrowIfNull(canvas);
        _playerTransform = coalitionTag.Transform;
        _canvas = canvas;
        if (_text is not null)
        {
            _text.Value = coalitionTag.Player?.Name;
            // A runner without a body renderer keeps the template's colour.
            var body = FindBodyRenderer(coalitionTag.GameObject);
            if (body is not null) _text.Color = ToUiColor(body.SharedMaterial.Color);
        }
        Place();
    }

    // Every frame, once the cameras of the frame have moved, so the tag does not trail its runner.
    protected override void OnEnable() => ScreenFollowers.For(GameObject.Runtime).Add(this);

    protected override void OnDisable() => ScreenFollowers.For(GameObject.Runtime).Remove(this);

    void IScreenFollower.UpdatePosition() => Place();

    private void Place()
    {
        var target = _playerTransform;
        if (target is null || target.GameObject.IsDestroyed || _canvas is null) return;
        var camera = Camera.Main;
        if (camera is null) return;
        Transform.Position = CameraUtil.WorldToUISpace(camera, _canvas, target.Position + _offset);
    }

    /// <summary>The first active renderer with a mesh, the object itself first, then its children depth first.</summary>
    internal static MeshRenderer? FindBodyRenderer(GameObject gameObject)
    {
        if (!gameObject.ActiveInHierarchy) return null;
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is MeshRenderer { IsActiveAndEnabled: true, Mesh: not null } renderer) return renderer;
        var t = gameObject.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = FindBodyRenderer(t.GetChild(i).GameObject);
            if (found is not null) return found;
        }
        return null;
    }

    private static UiColor ToUiColor(Color4 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}
