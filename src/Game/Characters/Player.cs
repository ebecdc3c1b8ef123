/*
 * Passes each health change of the player's unit to a static event, so listeners need no reference
 * to the body, and starts death at zero health.
 */
using System.Globalization;
using CityPatrol.Engine;

/// <summary>The unit of the player's body.</summary>
public sealed class Player : Unit, IDamagable
{
    /// <summary>Raised on every change of the player's health.</summary>
    public static event Action<Health>? OnHpChangedEvent;

    public void GetDamage(float damage, Unit? attacker) => TakeDamage(damage);

    protected override void OnHpChanged()
    {
        // Listeners run first, so on a fatal change they see zero health before Die is called
        // here.
        OnHpChangedEvent?.Invoke(Health);
        if (Health.Amount > 0f) return;
        HitText("YOU ARE DEAD!", new Color(0.5f, 0.5f, 0.5f, 1f));
        ThirdPersonUserControl.Current?.DeathControl?.Die();
    }

    protected override void OnFrame()
    {
        if (!App.IsDevelopment) return;
        if (Input.GetKeyUp(Key.J))
        {
            // Bypasses TakeDamage; Sub stops at 0, so 15 health becomes 0.
            Health.Sub(20f);
            Log.Message("Current Health " + Health.Amount.ToString(CultureInfo.InvariantCulture));
        }
        if (Input.GetKeyUp(Key.H))
        {
            Health.Add(20f);
            Log.Message("Current Health " + Health.Amount.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// A static event keeps its subscribers across bodies until cleared.
    /// </summary>
    internal static void ResetEvents() => OnHpChangedEvent = null;
}
