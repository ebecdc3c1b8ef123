/// <summary>Anything that takes damage: units, breakable props.</summary>
public interface IDamagable
{
    Health Health { get; }

    /// <summary>Applies damage; <paramref name="attacker"/> may be absent.</summary>
    void GetDamage(float damage, Unit? attacker);
}

/// <summary>A health record owned by its unit or prop. Health never goes below 0 or above its maximum.</summary>
public sealed class Health
{
    public float _maxAmount = 100f;

    private float _amount;

    public Health()
    {
    }

    public Health(float maxAmount)
    {
        _maxAmount = maxAmount;
    }

    public float Amount => _amount;

    public float MaxAmount => _maxAmount;

    /// <summary>Signed size of the last change (negative for damage).</summary>
    public float LastDelta { get; set; }

    /// <summary>Raised whenever the amount actually changes value.</summary>
    public event Action? HpChanged;

    /// <summary>Amount over maximum; 0 when the maximum is 0.</summary>
    public float AmountFraction => _maxAmount > 0f ? _amount / _maxAmount : 0f;

    public void Init() => Write(_maxAmount);

    public void OverrideAmount(float amount)
    {
        _maxAmount = amount;
        Write(amount);
    }

    public void Add(float hp)
    {
        LastDelta = hp;
        Write(MathF.Min(_amount + hp, _maxAmount));
    }

    public void Sub(float hp)
    {
        LastDelta = -hp;
        Write(MathF.Max(_amount - hp, 0f));
    }

    public void Restore()
    {
        LastDelta = 0f;
        Write(_maxAmount);
    }

    public void Reset()
    {
        LastDelta = -_amount;
        Write(0f);
    }

    /// <summary>A copy with the same settings and amount and no listeners (each copied body owns its record).</summary>
    public Health Clone() => new(_maxAmount) { _amount = _amount, LastDelta = LastDelta };

    private void Write(float amount)
    {
        // A NaN would make every later comparison false and the unit immortal.
        if (float.IsNaN(amount)) return;
        if (amount == _amount) return;
        _amount = amount;
        HpChanged?.Invoke();
    }
}
