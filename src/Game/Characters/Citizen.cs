using System.Globalization;
using Brask.Core;
using Brask.Traffic;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

/// <summary>The unit of a pedestrian or gang member: it learns who hurt it and pays the player when it dies.</summary>
public sealed class Citizen : Unit, IDamagable
{
    /// <summary>Health shown above the body once it has been hurt.</summary>
    public WorldText? HpLabel;

    /// <summary>The money it carries is drawn from 0 to this minus one.</summary>
    public int MaxMoney = 100;

    public NpcAI? npcAI;

    private int _money;
    private bool _paid;

    public int Money => _money;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _money = MaxMoney > 0 ? Rng.Range(0, MaxMoney) : 0;
        npcAI = GetComponent<NpcAI>();
        if (HpLabel is not null) HpLabel.Object.SetActive(false);
    }

    public void GetDamage(float damage, Unit? attacker)
    {
        if (Health.Amount <= 0f) return;
        npcAI?.SetAttacker(attacker);
        TakeDamage(damage);
        HpLabel?.Object.SetActive(Health.Amount > 0f);
    }

    /// <summary>Carries nothing off any more (a driver thrown out of his car pays nothing).</summary>
    public void ForfeitMoney() => _money = 0;

    protected override void OnHpChanged()
    {
        // Whole points, rounded up: scaled health ("47.08282") read as noise, and a living body never shows 0.
        if (HpLabel is not null) HpLabel.Text = MathF.Ceiling(Health.Amount).ToString("0", CultureInfo.InvariantCulture);
        if (Health.Amount > 0f)
        {
            _paid = false;
            return;
        }
        // A "0" over a fallen body says nothing the fall does not.
        HpLabel?.Object.SetActive(false);
        npcAI?.DeathControl?.Die();
        // One death pays once, even when the body's own death handler brings its health to 0 again.
        if (_paid) return;
        _paid = true;
        ProfileAccess.Data.Wallet.Add<SoftCurrency>(_money, "Kill npc");
        ProfileAccess.Save();
    }
}
