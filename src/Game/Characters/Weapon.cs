using System.Numerics;
using CityPatrol.Engine;

/// <summary>
/// A gun held in a unit's hand: magazine, reload, and volleys of simulated bullets that sweep through the
/// physics scene each step, leave surface impacts and damage what they hit.
/// </summary>
public sealed class Weapon : Component
{
    public enum WeaponType
    {
        None = 0,
        Pistol = 1,
        Rifle = 2,
        SniperRifle = 3,
    }

    public sealed class Bullet
    {
        public required SceneObject Fx;

        /// <summary>Game time at which the bullet expires, seconds.</summary>
        public float TimeEnd;

        public Unit? Attacker;
    }

    public const int SecondsToMilliseconds = 1000;
    public const float TimeMuzzleFx = 1.5f;
    public const float TimeImpactFx = 2.5f;
    public const float TimeLifeBulletFx = 3f;

    /// <summary>Metres per second.</summary>
    public const float BulletVelocity = 315f;

    public WeaponType Type = WeaponType.None;
    public int _fullAmmo = 10;
    public int _bulletsPerShoot = 1;

    /// <summary>Seconds between two bullets of a volley.</summary>
    public float _shootingTimeSec = 0.1f;

    public float _reloadTimeSec = 2f;
    public float _minDamage = 10f;
    public float _maxDamage = 50f;

    /// <summary>Radius of the bullet's swept sphere, metres.</summary>
    public float _bulletRadius = 0.3f;

    /// <summary>Player camera offset while held: x sideways, y height, z distance.</summary>
    public Vector3 CameraOffset = new(1f, 1f, 1f);

    /// <summary>Player camera field of view while held, degrees; 0 keeps the default.</summary>
    public float Fov;

    public SceneObject? _shootFx;

    /// <summary>Muzzle point; its forward is the line of fire.</summary>
    public SceneObject? _muzzle;

    public SceneObject? _bullet;
    public ImpactsBullet? _impacts;
    public AudioClip? EquipClip;
    public AudioClip? ReloadClip;

    private int _currentAmmo;
    private float _nextShootingTime;
    private List<Bullet> _bullets = new();
    private bool _firingVolley;

    public bool IsReady => _nextShootingTime < Clock.Time;

    /// <summary>Ready, and short of rounds for a volley.</summary>
    public bool NeedReload => IsReady && _currentAmmo < _bulletsPerShoot;

    public int CurrentAmmo => _currentAmmo;

    public int MaxAmmo => _fullAmmo;

    public int BulletsPerShoot => _bulletsPerShoot;

    public float ReloadTime => _reloadTimeSec;

    public float MinDamage => _minDamage;

    public float MaxDamage => _maxDamage;

    /// <summary>Game time until which the weapon is busy (a volley's pause or a reload).</summary>
    public float NextShootingTime => _nextShootingTime;

    /// <summary>True between a volley's first bullet and its last.</summary>
    public bool IsFiringVolley => _firingVolley;

    public IReadOnlyList<Bullet> Bullets => _bullets;

    /// <summary>0 → 1 over a reload; 1 when no reload runs or the magazine is not full.</summary>
    public float RealodProgress
    {
        get
        {
            if (_currentAmmo < _fullAmmo || _reloadTimeSec <= 0f) return 1f;
            return MathX.Clamp01(1f - (_nextShootingTime - Clock.Time) / _reloadTimeSec);
        }
    }

    public SceneObject? Muzzle => _muzzle;

    protected override void OnCreated() => _currentAmmo = _fullAmmo;

    /// <summary>The catalogue's firing values.</summary>
    public void SetWeaponParams(int fullAmmo, int bulletsPerShoot, float shootingTimeSec, float reloadTimeSec, int minDamage, int maxDamage)
    {
        _fullAmmo = fullAmmo;
        _bulletsPerShoot = bulletsPerShoot;
        _shootingTimeSec = shootingTimeSec;
        _reloadTimeSec = reloadTimeSec;
        _minDamage = minDamage;
        _maxDamage = maxDamage;
    }

    public void OverrideDamage(float min, float max)
    {
        _minDamage = min;
        _maxDamage = max;
    }

    /// <summary>Refills at once unless busy; true when it did.</summary>
    public bool Reload()
    {
        if (!IsReady) return false;
        _currentAmmo = _fullAmmo;
        return true;
    }

    /// <summary>A reload as the unit starts it: full magazine now, busy for the reload time.</summary>
    internal void StartReload()
    {
        _currentAmmo = _fullAmmo;
        _nextShootingTime = Clock.Time + _reloadTimeSec;
    }

    /// <summary>Fires one volley if ready (fire and forget); <paramref name="onShoot"/> runs after each bullet.</summary>
    public void ShootAsync(Unit? attacker, Action? onShoot) => Volley(attacker, onShoot).Forget("Weapon volley");

    private async Task Volley(Unit? attacker, Action? onShoot)
    {
        float now = Clock.Time;
        if (now < _nextShootingTime || _currentAmmo < _bulletsPerShoot) return;
        // The volley that empties the magazine leaves the weapon free: the reload that follows blocks it.
        if (_currentAmmo > _bulletsPerShoot) _nextShootingTime = now + _shootingTimeSec * _bulletsPerShoot;
        int delay = (int)(_shootingTimeSec * SecondsToMilliseconds);
        _firingVolley = true;
        try
        {
            for (int i = 0; i < _bulletsPerShoot; i++)
            {
                if (Object is null || Object.IsDestroyed || _currentAmmo <= 0) return;
                _currentAmmo--;
                MuzzleFlash();
                CreateBullet(attacker);
                if (i >= _bulletsPerShoot - 1) _firingVolley = false;
                onShoot?.Invoke();
                if (_bulletsPerShoot > 1 && i < _bulletsPerShoot - 1) await Wait.RealSeconds(delay / (double)SecondsToMilliseconds, this);
            }
        }
        finally
        {
            _firingVolley = false;
        }
    }

    private void MuzzleFlash()
    {
        if (_shootFx is null) return;
        var at = _muzzle ?? Object;
        var fx = SceneObject.Instantiate(_shootFx, at.Position, at.Rotation, at);
        SceneObject.Destroy(fx, TimeMuzzleFx);
    }

    private void CreateBullet(Unit? attacker)
    {
        var at = _muzzle ?? Object;
        var position = at.Position - 0.5f * at.Forward;
        var fx = _bullet is not null ? SceneObject.Instantiate(_bullet, position, at.Rotation) : new SceneObject("Bullet") { Position = position, Rotation = at.Rotation };
        _bullets.Add(new Bullet { Fx = fx, TimeEnd = Clock.Time + TimeLifeBulletFx, Attacker = attacker });
    }

    protected override void OnPhysicsStep()
    {
        if (_bullets.Count == 0) return;
        float length = Clock.FixedDeltaTime * BulletVelocity;
        int mask = _impacts?.AllImpactLayers ?? Physics.DefaultRaycastLayers;
        for (int i = _bullets.Count - 1; i >= 0; i--)
        {
            var bullet = _bullets[i];
            var fx = bullet.Fx;
            if (fx.IsDestroyed)
            {
                _bullets.RemoveAt(i);
                continue;
            }
            var forward = fx.Forward;
            if (Physics.SphereCast(fx.Position, _bulletRadius, forward, out var hit, length, mask, QueryTriggers.Ignore))
            {
                OnBulletHit(bullet, hit);
                SceneObject.Destroy(fx);
                _bullets.RemoveAt(i);
                continue;
            }
            if (Clock.Time > bullet.TimeEnd)
            {
                SceneObject.Destroy(fx);
                _bullets.RemoveAt(i);
                continue;
            }
            fx.Position += forward * length;
        }
    }

    private void OnBulletHit(Bullet bullet, RaycastHit hit)
    {
        if (_impacts?.GetImpact(hit.Layer) is { } impact)
        {
            var fx = SceneObject.Instantiate(impact, hit.Point, MathX.LookRotation(hit.Normal), hit.Object);
            SceneObject.Destroy(fx, TimeImpactFx);
        }
        // A limb of a fallen body counts as the body.
        var damagable = hit.Object.GetComponentInParent<IDamagable>();
        damagable?.GetDamage(Rng.Range(_minDamage, _maxDamage), bullet.Attacker);
    }

    /// <summary>Distance to the first obstacle along the aim ray (from <paramref name="aim"/>, or the muzzle); the shooter's own body is not one.</summary>
    public float DistanceAim(float maxDistance, SceneObject? aim, Unit? owner)
    {
        var from = aim ?? _muzzle ?? Object;
        int mask = _impacts?.AllImpactLayers ?? Physics.DefaultRaycastLayers;
        if (Physics.Raycast(from.Position, from.Forward, out var hit, maxDistance, mask, QueryTriggers.Ignore))
        {
            var player = hit.BodyObject.GetComponent<Player>();
            if (player is null || player != owner) return hit.Distance;
        }
        return maxDistance;
    }

    protected override void OnDestroyed()
    {
        // Bullets still in flight go with the weapon that drives them.
        foreach (var bullet in _bullets) SceneObject.Destroy(bullet.Fx);
        _bullets.Clear();
    }

    protected override Component CloneForCopy()
    {
        var copy = (Weapon)base.CloneForCopy();
        copy._bullets = new List<Bullet>();
        copy._firingVolley = false;
        return copy;
    }
}

/// <summary>Which impact effect a bullet leaves on which layers, and which layers bullets and aim rays hit.</summary>
public sealed class ImpactsBullet
{
    public sealed class ImpactData
    {
        public string Tag = "";

        /// <summary>Layer mask this impact is for.</summary>
        public int Layers;

        public SceneObject? Fx;
    }

    /// <summary>Layers bullets and aim rays collide with.</summary>
    public int AllImpactLayers = Physics.DefaultRaycastLayers;

    public List<ImpactData> _impacts = new();

    /// <summary>The effect for a layer, or none (no entry, or its tag's impacts switched off).</summary>
    public SceneObject? GetImpact(int layer)
    {
        foreach (var impact in _impacts)
        {
            if ((impact.Layers & (1 << layer)) == 0) continue;
            if (GameControl.manager is { } manager && !manager.IsBulletImpactEnable(impact.Tag)) return null;
            return impact.Fx;
        }
        return null;
    }
}
