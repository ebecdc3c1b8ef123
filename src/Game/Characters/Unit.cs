using System.Globalization;
using System.Numerics;
using Brask.UI;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

/// <summary>
/// A humanoid that takes damage: its health, hit feedback and weapon slot. The base of the player's body
/// and of every pedestrian and gang member.
/// </summary>
public abstract class Unit : Component
{
    public static readonly int WeaponAnimationID = Animator.StringToHash("Weapon");
    public static readonly int FireAnimationID = Animator.StringToHash("Fire");
    public static readonly int ReloadAnimationID = Animator.StringToHash("Reload");

    /// <summary>Floating hit text template; without it no hit texts show.</summary>
    public HitTextLabel? _hitLabel;

    /// <summary>Weapon damage set by a mission for its gang members; below 0 for none.</summary>
    public float _overridedWeaponDamage = -1f;

    public string _animationHitName = "Hit";

    /// <summary>The weapon this unit may take out; none for an unarmed unit.</summary>
    public Weapon? _weapon;

    protected int _animationHitId;
    protected Animator? _animator;
    protected ThirdPersonCharacter? _character;
    protected Weapon? _currentWeapon;
    protected WeaponData? _weaponData;
    private bool _subscribed;

    /// <summary>The unit's health record (template setting: its maximum).</summary>
    public virtual Health Health { get; set; } = new(100f);

    public bool IsDead => Health.Amount <= 0f;

    public bool HasWeapon => _currentWeapon is not null;

    public bool CanEquipWeapon => _weapon is not null;

    public Weapon? CurrentWeapon => _currentWeapon;

    public WeaponData? WeaponData => _weaponData;

    public Weapon? WeaponTemplate => _weapon;

    public ThirdPersonCharacter? Character => _character;

    protected override void OnCreated()
    {
        _character = GetComponent<ThirdPersonCharacter>();
        _animator = GetComponent<Animator>();
        _animationHitId = Animator.StringToHash(_animationHitName);
    }

    protected override void OnFirstFrame()
    {
        Health.HpChanged += OnHpChanged;
        _subscribed = true;
        Health.Init();
    }

    protected override void OnDestroyed()
    {
        if (_subscribed) Health.HpChanged -= OnHpChanged;
        _subscribed = false;
    }

    protected abstract void OnHpChanged();

    /// <summary>The common damage step: hit reaction, hit text with the damage truncated, health.</summary>
    public void TakeDamage(float damage)
    {
        PlayHitAnimation();
        HitText(string.Format(CultureInfo.InvariantCulture, "-{0}", (int)damage), new Color(1f, 0f, 0f, 1f));
        Health.Sub(damage);
    }

    public void PlayHitAnimation() => _animator?.SetTrigger(_animationHitId);

    public void HitText(string text) => HitText(text, Color.White);

    public void HitText(string text, Color color)
    {
        if (GameControl.manager is { DeactivateHitText: true } || _hitLabel is null) return;
        HitTextLabel.CreateInstance(_hitLabel, Transform.Position + _hitLabel.Transform.LocalPosition, text, color, Object);
    }

    /// <summary>Full health again, and no hit reaction pending (the player respawning).</summary>
    public void Restore()
    {
        Health.Restore();
        _animator?.ResetTrigger(_animationHitId);
    }

    /// <summary>Mission set-up of a gang member: its health and the damage of its weapon.</summary>
    public void OverrideParameters(float hp, float dmg)
    {
        Health.OverrideAmount(hp);
        _overridedWeaponDamage = dmg;
    }

    // ---------------------------------------------------------------- weapon slot

    /// <summary>Owns a catalogue weapon (or none): the catalogue's firing values go into the weapon's template.</summary>
    public void AddWeapon(WeaponData? weapon)
    {
        UnequipWeapon();
        _weaponData = weapon;
        if (weapon is null)
        {
            _weapon = null;
            return;
        }
        _weapon = TemplateLibrary.Get<Weapon>(weapon.Weapon);
        _weapon?.SetWeaponParams(weapon.fullAmmo, weapon.bulletsPerShoot, weapon.shootingTimeSec, weapon.reloadTimeSec, weapon.minDamage, weapon.maxDamage);
    }

    /// <summary>Takes the weapon out into the weapon hand.</summary>
    public void EquipWeapon()
    {
        UnequipWeapon();
        if (_weapon is null) return;
        var hand = _character?.WeaponHand ?? Object;
        var copy = SceneObject.Instantiate(_weapon.Object, hand);
        _currentWeapon = copy.GetComponent<Weapon>();
        if (_currentWeapon is null)
        {
            SceneObject.Destroy(copy);
            return;
        }
        if (_overridedWeaponDamage >= 0f) _currentWeapon.OverrideDamage(0.5f * _overridedWeaponDamage, _overridedWeaponDamage);
        _animator?.SetInteger(WeaponAnimationID, AnimationWeapon(_currentWeapon.Type));
        if (_currentWeapon.EquipClip is { } clip) _character?.PlayClip(clip);
    }

    /// <summary>Puts the held weapon away.</summary>
    public void UnequipWeapon()
    {
        if (_currentWeapon is null) return;
        _character?.RestoreWeaponTarget();
        if (_currentWeapon.EquipClip is { } clip) _character?.PlayClip(clip);
        _animator?.SetInteger(WeaponAnimationID, 0);
        SceneObject.Destroy(_currentWeapon.Object);
        _currentWeapon = null;
    }

    /// <summary>The holding animation of a weapon type: none 0, pistol 1, both rifles 2.</summary>
    public static int AnimationWeapon(Weapon.WeaponType type) => type switch
    {
        Weapon.WeaponType.Pistol => 1,
        Weapon.WeaponType.Rifle or Weapon.WeaponType.SniperRifle => 2,
        _ => 0,
    };

    /// <summary>Refills the magazine unless it is full or the weapon is still busy.</summary>
    public void ReloadWeapon()
    {
        var weapon = _currentWeapon;
        if (weapon is null || weapon.CurrentAmmo >= weapon.MaxAmmo || Clock.Time < weapon.NextShootingTime) return;
        weapon.StartReload();
        if (weapon.ReloadClip is { } clip) _character?.PlayClip(clip);
        _animator?.SetTrigger(ReloadAnimationID);
    }

    /// <summary>Pulls the trigger: a volley if the weapon is ready, a reload if it is ready but short of rounds.</summary>
    public void Fire()
    {
        var weapon = _currentWeapon;
        if (weapon is null) return;
        if (weapon.IsReady && weapon.CurrentAmmo < weapon.BulletsPerShoot)
        {
            ReloadWeapon();
            return;
        }
        weapon.ShootAsync(this, () => OnShoot(weapon));
    }

    private void OnShoot(Weapon weapon)
    {
        _animator?.SetTrigger(FireAnimationID);
        // Reloading mid-volley would refill the magazine under the volley's remaining bullets.
        if (!weapon.IsFiringVolley && weapon == _currentWeapon && weapon.NeedReload) ReloadWeapon();
    }

    protected override Component CloneForCopy()
    {
        var copy = (Unit)base.CloneForCopy();
        copy.Health = Health.Clone();
        copy._currentWeapon = null;
        copy._subscribed = false;
        return copy;
    }
}
