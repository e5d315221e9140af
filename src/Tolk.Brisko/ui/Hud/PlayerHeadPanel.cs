using System.Numerics;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Utils;
using Tolk.Engine;
using Tolk.Engine.Cameras;
using Tolk.Engine.Rendering;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>A name tag floating over one runner: light text on a capsule in the runner's colour.</summary>
public sealed class PlayerHeadPanel : Component, IScreenFollower
{
    /// <summary>The material colour a runner's tag takes: the tint of its body's material.</summary>
    public const string ColorMultiplyProperty = "_ColorMultiply";

    /// <summary>
    /// The least contrast of the tag's white text against its capsule: the ratio large bold text
    /// needs to read at a glance. Bright runner colours are darkened until they reach it.
    /// </summary>
    public const float MinTextContrast = 3f;

    private Text? _text;
    private Graphic? _background;
    private Vector3 _offset = new(0f, 2f, 0f);
    private Transform? _playerTransform;
    private Canvas? _canvas;

    public Text? Text
    {
        get => _text;
        set => _text = value;
    }

    /// <summary>The capsule behind the name; it takes the runner's colour.</summary>
    public Graphic? Background
    {
        get => _background;
        set => _background = value;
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
        }
        // A runner without a body renderer keeps the template's colours.
        var body = FindBodyRenderer(coalitionTag.GameObject);
        if (body is not null && _background is not null)
            _background.Color = BackgroundFor(body.SharedMaterial.Color, _background.Color.A);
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

    /// <summary>
    /// The runner's colour with the given opacity, darkened just enough (hue kept) for white text to
    /// reach <see cref="MinTextContrast"/> on it.
    /// </summary>
    public static UiColor BackgroundFor(Color4 runner, float alpha)
    {
        var c = new UiColor(runner.R / 255f, runner.G / 255f, runner.B / 255f, alpha);
        // White against a colour of luminance L contrasts (1 + 0.05) / (L + 0.05).
        var maxLuminance = 1.05f / MinTextContrast - 0.05f;
        for (var i = 0; i < 8 && RelativeLuminance(c) > maxLuminance; i++)
        {
            var k = MathF.Pow(maxLuminance / RelativeLuminance(c), 1f / 2.2f);
            c = new UiColor(c.R * k, c.G * k, c.B * k, alpha);
        }
        return c;
    }

    /// <summary>Perceived brightness of a display colour, 0 for black to 1 for white.</summary>
    public static float RelativeLuminance(UiColor c) =>
        0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
