using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Physics;
using Tolk.Engine.Rendering;

namespace Tolk.Kit.Items;

/// <summary>Behaviour of an item: a component on the item's object, next to its <see cref="Items.Item"/>.</summary>
public abstract class ItemAction : Component
{
    private Item? _item;

    /// <summary>The item this action belongs to.</summary>
    public Item? Item => _item is { IsDestroyed: false } ? _item : _item = GetComponent<Item>();

    /// <summary>The character carrying the item, or null.</summary>
    public CharacterLocomotion? CharacterLocomotion => Item?.Inventory?.GetComponent<CharacterLocomotion>();
}

/// <summary>
/// An item action used by the character's <see cref="Abilities.ItemUse"/> ability: at most once per
/// <see cref="UseRate"/> seconds of game time, and only while the item is equipped.
/// </summary>
public abstract class UsableAction : ItemAction
{
    private double _lastUseTime = double.NegativeInfinity;

    /// <summary>Seconds between two uses.</summary>
    public float UseRate { get; set; } = 0.5f;

    /// <summary>Seconds the item-use ability stays active after a use.</summary>
    public float UseDuration { get; set; } = 0.1f;

    public int UseCount { get; private set; }

    /// <summary>Whether a use may start now.</summary>
    public virtual bool CanUse()
    {
        if (Item is not { IsEquipped: true } || !IsActiveAndEnabled) return false;
        var scale = CharacterLocomotion?.TimeScale ?? 1f;
        var interval = scale > 0f ? UseRate / scale : float.PositiveInfinity;
        return Now() - _lastUseTime >= interval - 1e-6;
    }

    /// <summary>One use of the item; derived actions do their work after calling the base.</summary>
    public virtual void Use()
    {
        _lastUseTime = Now();
        UseCount++;
    }

    private double Now() => GameObject.Runtime.Time.Time;
}

/// <summary>
/// A hit-scan gun. Each use fires one shot from <see cref="Muzzle"/> toward the character's look
/// source (straight ahead without one). A hit raises <see cref="KitEvents.OnObjectImpact"/> on the
/// hit collider's object with (amount, point, force, attacker, attacking object = null, collider),
/// and spawns <see cref="ImpactEffect"/>. Every shot shows a tracer and a muzzle flash for a moment.
/// </summary>
public class ShootableWeapon : UsableAction
{
    private GameObject? _tracer;
    private GameObject? _flash;
    private double _effectsUntil = double.NegativeInfinity;

    public ShootableWeapon()
    {
        UseRate = 0.25f;
        UseDuration = 0.1f;
    }

    /// <summary>Shots per second.</summary>
    public float FireRate
    {
        get => UseRate > 0f ? 1f / UseRate : float.PositiveInfinity;
        set => UseRate = value > 0f ? 1f / value : throw new ArgumentOutOfRangeException(nameof(value), value, "Fire rate must be above 0.");
    }

    /// <summary>Damage passed with each hit.</summary>
    public float DamageAmount { get; set; } = 1f;

    /// <summary>Magnitude of the force passed with each hit (along the shot).</summary>
    public float ImpactForce { get; set; } = 5f;

    public float Range { get; set; } = 100f;

    /// <summary>Solid layers a shot can hit.</summary>
    public int ImpactLayers { get; set; } = LayerManager.IgnoreInvisibleCharacterWaterLayers;

    /// <summary>Layers whose trigger colliders a shot also hits (enemies are triggers so runners can bump them).</summary>
    public int TriggerImpactLayers { get; set; } = LayerManager.Mask(LayerManager.Enemy);

    /// <summary>Where shots leave the gun; unset, the item's visual in the hand (or the item's own transform).</summary>
    public Transform? Muzzle { get; set; }

    public SurfaceImpact? ImpactEffect { get; set; }

    /// <summary>Seconds the tracer and muzzle flash stay visible.</summary>
    public float EffectDuration { get; set; } = 0.06f;

    public Color4 TracerColor { get; set; } = new(255, 230, 120);

    /// <summary>Whether the last shot hit something, and what.</summary>
    public bool LastShotHit { get; private set; }
    public ColliderHit LastHit { get; private set; }
    public Vector3 LastShotStart { get; private set; }
    public Vector3 LastShotEnd { get; private set; }

    /// <summary>The tracer object (inactive between shots), made when the weapon starts.</summary>
    public GameObject? Tracer => _tracer;
    public GameObject? MuzzleFlash => _flash;

    public override void Use()
    {
        base.Use();
        Fire();
    }

    /// <summary>One shot, whatever the fire rate.</summary>
    public void Fire()
    {
        var locomotion = CharacterLocomotion;
        var origin = (Muzzle ?? Item?.ThirdPersonVisual?.Transform ?? Transform).Position;
        var look = locomotion?.LookSource;
        var direction = look is not null ? look.LookDirection(origin) : (locomotion?.Transform ?? Transform).Forward;
        var attacker = locomotion?.GameObject ?? GameObject;

        PhysicsSystem.Current?.SyncTransforms();
        var hit = Cast(origin, direction, out var colliderHit);
        LastShotHit = hit;
        LastShotStart = origin;
        LastShotEnd = hit ? colliderHit.Point : origin + direction * Range;
        if (hit) LastHit = colliderHit;
        ShowEffects(origin, LastShotEnd);
        if (!hit) return;

        if (ImpactEffect is not null)
            SurfaceManager.SpawnEffect(colliderHit.Point, colliderHit.Normal, ImpactEffect,
                locomotion?.GravityDirection ?? -Vector3.UnitY, locomotion?.TimeScale ?? 1f, attacker);
        NamedEventHandler.ExecuteEvent<float, Vector3, Vector3, GameObject, GameObject?, Collider>(
            colliderHit.Collider.GameObject, KitEvents.OnObjectImpact,
            DamageAmount, colliderHit.Point, direction * ImpactForce, attacker, null, colliderHit.Collider);
    }

    private bool Cast(Vector3 origin, Vector3 direction, out ColliderHit hit)
    {
        var solid = PhysicsQueries.Raycast(origin, direction, out hit, Range, ImpactLayers, false);
        if (TriggerImpactLayers == 0) return solid;
        if (PhysicsQueries.Raycast(origin, direction, out var triggerHit, solid ? hit.Distance : Range, TriggerImpactLayers, true)
            && (!solid || triggerHit.Distance < hit.Distance))
        {
            hit = triggerHit;
            return true;
        }
        return solid;
    }

    private void ShowEffects(Vector3 from, Vector3 to)
    {
        if (EffectDuration <= 0f) return;
        CreateEffects();
        var length = Vector3.Distance(from, to);
        _tracer.Transform.SetPositionAndRotation((from + to) * 0.5f, MathUtil.LookRotation(to - from, Vector3.UnitY));
        _tracer.Transform.LocalScale = new Vector3(0.04f, 0.04f, MathF.Max(length, 0.01f));
        _tracer.SetActive(true);
        _flash.Transform.Position = from;
        _flash.Transform.LocalScale = new Vector3(0.25f);
        _flash.SetActive(true);
        _effectsUntil = GameObject.Runtime.Time.Time + EffectDuration;
    }

    // Made with the weapon rather than at its first shots, which would allocate mid-race.
    protected override void Start()
    {
        if (EffectDuration > 0f) CreateEffects();
        if (ImpactEffect is not null) SurfaceManager.Prewarm(ImpactEffect, 2);
    }

    [MemberNotNull(nameof(_tracer), nameof(_flash))]
    private void CreateEffects()
    {
        _tracer ??= CreateEffect("Tracer", PrimitiveShape.Box, TracerColor);
        _flash ??= CreateEffect("MuzzleFlash", PrimitiveShape.Sphere, new Color4(255, 200, 60));
    }

    private GameObject CreateEffect(string name, PrimitiveShape shape, Color4 color)
    {
        // Effects live at the root so the hand's pose does not bend them.
        var effect = new GameObject(name) { Layer = LayerManager.VisualEffect };
        effect.AddComponent<MeshRenderer>().Set(shape, color);
        effect.SetActive(false);
        return effect;
    }

    protected override void Update()
    {
        if (_tracer is null || GameObject.Runtime.Time.Time < _effectsUntil) return;
        if (_tracer.ActiveSelf) _tracer.SetActive(false);
        if (_flash is { ActiveSelf: true }) _flash.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_tracer is not null) GameObject.Destroy(_tracer);
        if (_flash is not null) GameObject.Destroy(_flash);
    }
}
