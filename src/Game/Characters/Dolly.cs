using System.Globalization;
using System.Numerics;
using Brask.UI;
using CityPatrol.Engine;

/// <summary>A damageable prop (a training target, a crate) that raises <see cref="onDestruct"/> once broken.</summary>
public sealed class Dolly : Component, IDamagable
{
    public HitTextLabel? _hitLabel;

    /// <summary>Scene setting: a prop already broken raises nothing.</summary>
    public bool _isDestructed;

    /// <summary>Raised by every hit once health is gone (the scene binds it).</summary>
    public event Action? onDestruct;

    public Health Health { get; set; } = new(100f);

    protected override void OnFirstFrame() => Health.Init();

    public void GetDamage(float damage, Unit? attacker)
    {
        if (Health.Amount > 0f)
        {
            HitText(damage.ToString(CultureInfo.InvariantCulture), new Color(1f, 0f, 0f, 1f));
            Health.Sub(damage);
        }
        if (Health.Amount <= 0f && !_isDestructed) onDestruct?.Invoke();
    }

    public void HitText(string text, Color color)
    {
        if (GameControl.manager is { DeactivateHitText: true } || _hitLabel is null) return;
        HitTextLabel.CreateInstance(_hitLabel, Transform.Position - 0.5f * Transform.Forward, text, color, Object);
    }

    protected override Component CloneForCopy()
    {
        var copy = (Dolly)base.CloneForCopy();
        copy.Health = Health.Clone();
        copy.onDestruct = null;
        return copy;
    }
}
