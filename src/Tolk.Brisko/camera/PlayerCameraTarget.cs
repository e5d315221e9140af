using System.Numerics;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Gameplay;
using Tolk.Engine;
using Tolk.Engine.Cameras;
using Tolk.Engine.UI;
using Tolk.Kit;

namespace Tolk.Brisko.Effects;

/// <summary>
/// Points its virtual camera at the player's runner once the level has one, through a target that
/// follows the runner everywhere but down a pit: there it stays at the far rim's height, so the
/// camera keeps looking along the course instead of following the fall to the pit's floor. Just
/// before the runner climbs out the screen dips to black, and the camera is back on the runner as
/// it clears.
/// </summary>
public sealed class PlayerCameraTarget : Component
{
    /// <summary>Seconds of the dip to black before a runner climbs out of a pit.</summary>
    public const float RespawnFadeOutSeconds = 0.2f;

    /// <summary>Seconds the picture takes to clear after it.</summary>
    public const float RespawnFadeInSeconds = 0.35f;

    // Room for a long course's pits: gathering them with the player makes no garbage.
    private readonly List<PitCatch> _pits = new(64);
    private VirtualCamera _camera = null!;
    private Transform _target = null!;
    private CharacterLocomotion? _player;
    private Image? _veil;
    private bool _wasCaught;

    /// <summary>What the camera follows and looks at.</summary>
    public Transform Target => _target;

    /// <summary>How dark the screen is for a pit's respawn, 0 to 1.</summary>
    public float VeilAlpha { get; private set; }

    /// <summary>Whether the target holds above a pit the runner is in.</summary>
    public bool HoldingAbovePit { get; private set; }

    protected override void Awake()
    {
        _camera = GetComponent<VirtualCamera>()!;
        _target = new GameObject("CameraTarget").Transform;
    }

    protected override void Update()
    {
        if (_player is null || _player.IsDestroyed)
        {
            _player = ServiceLocator.Resolve<CharactersStorage>()?.GetPlayer();
            if (_player is null) return;
            // The level is built by the time its runners are: its pits are all there.
            _pits.Clear();
            var roots = _player.GameObject.Scene.RootObjects;
            for (var i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(_pits);
            _target.Position = _player.Transform.Position;
            _camera.Follow = _target;
            _camera.LookAt = _target;
            _camera.Snap();
            _wasCaught = false;
            // Made with the level, hidden: a first fall into a pit mid-race builds nothing.
            if (_veil is null || _veil.IsDestroyed) _veil = BuildVeil();
            ShowVeil(VeilAlpha);
        }

        var position = _player.Transform.Position;
        var caught = false;
        var wait = float.MaxValue;
        var hold = float.NegativeInfinity;
        for (var i = 0; i < _pits.Count; i++)
        {
            var pit = _pits[i];
            if (pit.IsDestroyed) continue;
            if (pit.IsCatching(_player, out var w))
            {
                caught = true;
                wait = MathF.Min(wait, w);
                hold = MathF.Max(hold, pit.RespawnY);
            }
            else if (Over(pit, position) && position.Y < pit.RespawnY) hold = MathF.Max(hold, pit.RespawnY);
        }
        HoldingAbovePit = position.Y < hold;
        if (HoldingAbovePit) position.Y = hold;

        if (_wasCaught && !caught) _camera.Snap();
        _wasCaught = caught;
        VeilAlpha = caught
            ? MathF.Max(VeilAlpha, MathUtil.Clamp01(1f - wait / RespawnFadeOutSeconds))
            : MathF.Max(0f, VeilAlpha - Time.DeltaTime / RespawnFadeInSeconds);
        ShowVeil(VeilAlpha);
        _target.Position = position;
    }

    // Along the course (+z) the pit's catch volume spans its box.
    private static bool Over(PitCatch pit, Vector3 position)
    {
        var box = pit.GetComponent<Tolk.Engine.Physics.BoxCollider>();
        if (box is null) return false;
        var center = pit.Transform.Position.Z;
        var half = box.Size.Z * 0.5f;
        return position.Z > center - half && position.Z < center + half;
    }

    private void ShowVeil(float alpha)
    {
        if (alpha <= 0f)
        {
            if (_veil is not null && _veil.GameObject.ActiveSelf) _veil.GameObject.SetActive(false);
            return;
        }
        if (_veil is null || _veil.IsDestroyed) _veil = BuildVeil();
        if (!_veil.GameObject.ActiveSelf) _veil.GameObject.SetActive(true);
        _veil.Color = new UiColor(0.02f, 0.03f, 0.06f, alpha);
    }

    private Image BuildVeil()
    {
        var canvas = new GameObject("RespawnVeil").AddComponent<Canvas>();
        // Over the course, under the name tags and the head-up display, which stay readable through the dip.
        canvas.SortOrder = Ui.NameTags.SortOrder - 10;
        var rect = new GameObject("Veil", canvas.Transform).AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var image = rect.GameObject.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }

    protected override void OnDestroy()
    {
        if (!_target.GameObject.IsDestroyed) GameObject.Destroy(_target.GameObject);
        if (_veil is { IsDestroyed: false, Transform.Parent: { } canvas }) GameObject.Destroy(canvas.GameObject);
    }
}
