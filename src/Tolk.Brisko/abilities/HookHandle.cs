using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.Physics;
using Tolk.Engine.Rendering;
using Tolk.Engine.Tweening;
using Tolk.Kit;
using Tolk.Kit.Items;

namespace Tolk.Brisko.Abilities;

/// <summary>
/// The hook's end that a runner rides: pulled to the trigger's start point, then hung from the anchor on
/// a motorised hinge. A rope is drawn from the runner's hand to the anchor while it exists; the hook in
/// the hand is hidden meanwhile. One handle serves every swing of its runner: <see cref="Release"/> puts
/// it away with its rope and joint, and the next <see cref="Initialize"/> takes them out again.
/// </summary>
public sealed class HookHandle : Component
{
    private Prefab? _ropeTemplate;
    private Transform? _root;
    private float _targetVelocity = -200f;
    private float _force = 2000f;
    private Transform? _hand;
    private Vector3 _anchor;
    private Vector3 _hookStart;
    private Vector3 _axis = Vector3.UnitX;
    private Transform? _ropeTransform;
    private MeshRenderer? _ropeRenderer;
    private Hinge? _joint;
    private Rigidbody? _body;
    private GameObject? _item;
    private ValueTween<Vector3>? _pull;
    private Action? _attach;
    private bool _prepared;

    /// <summary>What the runner rides: follows the handle's position, never its turn.</summary>
    public Transform Root => _root ?? throw new InvalidOperationException("The hook handle has no root.");

    /// <summary>Target speed of the hinge motor, degrees per second (negative swings forward).</summary>
    public float TargetVelocity { get => _targetVelocity; set => _targetVelocity = value; }

    /// <summary>Strength of the hinge motor.</summary>
    public float Force { get => _force; set => _force = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value)); }

    public Vector3 Anchor => _anchor;
    public Vector3 HookStart => _hookStart;
    public Transform? Rope => _ropeTransform;

    /// <summary>The hinge the handle hangs from, while it does.</summary>
    public Hinge? Joint => IsSwinging ? _joint : null;

    /// <summary>Whether the pull to the start point is over and the handle hangs from the anchor.</summary>
    public bool IsSwinging => _joint is { IsConnected: true };

    public HookHandle Configure(Prefab ropeTemplate, Transform root)
    {
        _ropeTemplate = ropeTemplate ?? throw new ArgumentNullException(nameof(ropeTemplate));
        _root = root ?? throw new ArgumentNullException(nameof(root));
        return this;
    }

    /// <summary>
    /// Makes what every swing uses (the rope, the joint, the pull) and puts the handle away until
    /// <see cref="Initialize"/>: done with the runner, so no swing of a race allocates.
    /// </summary>
    public HookHandle Prepare()
    {
        if (_prepared) return this;
        _prepared = true;
        _body = GetComponent<Rigidbody>();
        _joint = GetComponent<Hinge>() ?? (Hinge)GameObject.AddComponent(new Hinge { ConnectOnStart = false });
        _joint.ConnectOnStart = false;
        _joint.Prepare();
        if (_ropeTemplate is not null)
        {
            var rope = _ropeTemplate.Instantiate(Transform.Parent);
            _ropeTransform = rope.Transform;
            _ropeRenderer = rope.GetComponentInChildren<MeshRenderer>(true);
            rope.SetActive(false);
        }
        _pull = Tweens.KeptMoveTo(Transform, Ease.Linear);
        _pull.OnComplete(_attach = Attach);
        GameObject.SetActive(false);
        return this;
    }

    /// <summary>
    /// Starts the handle for <paramref name="runner"/>: placed at its hand (on the swing plane), pulled to
    /// <paramref name="start"/> at <paramref name="speed"/>, then hinged about <paramref name="anchor"/>
    /// turning about <paramref name="axis"/>.
    /// </summary>
    public HookHandle Initialize(GameObject runner, Vector3 anchor, Vector3 start, float speed, Vector3 axis)
    {
        ArgumentNullException.ThrowIfNull(runner);
        if (!(speed > 0f)) throw new ArgumentOutOfRangeException(nameof(speed), speed, "The pull speed must be above 0.");
        Prepare();
        if (IsSwinging || _pull!.IsPlaying) Release();
        _hand = runner.GetComponent<Animator>()?.GetBoneTransform(HumanBone.RightHand) ?? runner.Transform;
        _anchor = anchor;
        _hookStart = start;
        _axis = Vector3.Normalize(axis);

        _item = runner.GetComponent<Inventory>() is { SlotCount: > 0 } inventory ? inventory.GetActiveItem(0)?.ThirdPersonVisual : null;
        SetChildrenActive(_item, false);

        // Out as a freshly made handle would be: upright and still, the pull moving it as a kinematic body.
        GameObject.SetActive(true);
        Transform.LocalRotation = Quaternion.Identity;
        var hand = _hand.Position;
        var runnerPosition = runner.Transform.Position;
        Transform.Position = hand + _axis * Vector3.Dot(runnerPosition - hand, _axis);
        SyncRoot();

        if (_ropeTransform is not null)
        {
            _ropeTransform.GameObject.SetActive(true);
            var runnerRenderer = runner.GetComponentInChildren<MeshRenderer>(true);
            if (_ropeRenderer is not null && runnerRenderer is not null) _ropeRenderer.SharedMaterial = runnerRenderer.SharedMaterial;
            UpdateRope();
        }

        if (_body is not null) _body.UseGravity = false;

        var distance = Vector3.Distance(hand, start);
        Tweens.Play(_pull!.Retarget(start, distance / speed));
        return this;
    }

    /// <summary>The hinge's angle in degrees since the swing began; 0 before it has.</summary>
    public float GetAngle() => _joint?.Angle ?? 0f;

    // The pull moves the handle as a kinematic body; the swing needs it simulated, so its body turns dynamic where it is.
    private void Attach()
    {
        if (IsDestroyed || !GameObject.ActiveSelf) return;
        if (_body is not null)
        {
            _body.IsKinematic = false;
            _body.UseGravity = true;
        }
        var joint = _joint!;
        joint.ConnectedAnchor = _anchor;
        joint.Axis = _axis;
        joint.UseMotor = true;
        joint.MotorTargetVelocity = _targetVelocity;
        joint.MotorForce = _force;
        joint.Connect();
    }

    /// <summary>
    /// Lets the runner go: the hook returns to the hand, and the handle is put away with its rope, kinematic
    /// and unhinged, until the next swing.
    /// </summary>
    public void Release()
    {
        _pull?.Kill();
        SetChildrenActive(_item, true);
        _item = null;
        if (IsDestroyed) return;
        _joint?.Disconnect();
        if (_body is not null)
        {
            _body.IsKinematic = true;
            _body.UseGravity = false;
        }
        if (_ropeTransform is not null && !_ropeTransform.GameObject.IsDestroyed) _ropeTransform.GameObject.SetActive(false);
        GameObject.SetActive(false);
    }

    protected override void FixedUpdate() => SyncRoot();

    protected override void Update()
    {
        SyncRoot();
        UpdateRope();
    }

    private void SyncRoot()
    {
        if (_root is null || _root == Transform) return;
        _root.SetPositionAndRotation(Transform.Position, Quaternion.Identity);
    }

    private void UpdateRope()
    {
        if (_ropeTransform is null || _hand is null || _ropeTransform.GameObject.IsDestroyed) return;
        var from = _hand.Position;
        var towards = _anchor - from;
        _ropeTransform.Position = from;
        _ropeTransform.Rotation = MathUtil.LookRotation(towards, Vector3.Cross(_axis, towards));
        var scale = _ropeTransform.LocalScale;
        _ropeTransform.LocalScale = new Vector3(scale.X, scale.Y, 0.5f * towards.Length());
    }

    protected override void OnDestroy()
    {
        _pull?.Kill();
        SetChildrenActive(_item, true);
        if (_ropeTransform is not null) GameObject.Destroy(_ropeTransform.GameObject);
        if (_root is not null && _root != Transform && _root.Parent != Transform) GameObject.Destroy(_root.GameObject);
    }

    private static void SetChildrenActive(GameObject? item, bool active)
    {
        if (item is null || item.IsDestroyed) return;
        for (var i = 0; i < item.Transform.ChildCount; i++) item.Transform.GetChild(i).GameObject.SetActive(active);
    }

    /// <summary>
    /// A handle template: a small sphere body (on a layer that touches nothing), kinematic until the swing,
    /// and a root that runners ride. <paramref name="ropeTemplate"/> is drawn to the anchor.
    /// </summary>
    public static Prefab CreateTemplate(Prefab ropeTemplate, Color4 color) => new("HookHandle", go =>
    {
        go.Layer = LayerManager.VisualEffect;
        go.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false, Mass = 1f });
        go.AddComponent(new SphereCollider { Radius = 0.15f });
        go.AddComponent(new Hinge { ConnectOnStart = false });
        var knot = new GameObject("Knot", go.Transform) { Layer = LayerManager.VisualEffect };
        knot.Transform.LocalScale = new Vector3(0.22f);
        knot.AddComponent<MeshRenderer>().Set(PrimitiveShape.Sphere, color);
        // The ridden root is its own object: a child would turn with the swing and carry the runner round.
        var root = new GameObject("HookHandleRoot", go.Transform.Parent);
        go.AddComponent<HookHandle>().Configure(ropeTemplate, root.Transform);
    });

    /// <summary>A rope whose length along local z is twice its z scale, as the handle sizes it.</summary>
    public static Prefab CreateRopeTemplate(Color4 color) => new("HookRope", go =>
    {
        go.Layer = LayerManager.VisualEffect;
        var strand = new GameObject("Strand", go.Transform) { Layer = LayerManager.VisualEffect };
        strand.Transform.LocalPosition = new Vector3(0, 0, 1f);
        strand.Transform.LocalScale = new Vector3(0.045f, 0.045f, 2f);
        strand.AddComponent<MeshRenderer>().Set(PrimitiveShape.Box, color);
    });
}
