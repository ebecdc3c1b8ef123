using System.Globalization;
using System.Numerics;
using Brask.Core;
using CityPatrol.Engine;

/// <summary>
/// The player's health bar and the red vignette that flashes on every hit and fades. Follows whichever body
/// the player has now (a respawn or a character change gives a new one).
/// </summary>
public sealed class PlayerHUD : Component
{
    /// <summary>Vignette alpha lost per second.</summary>
    public float _vignetteSpeed = 1.5f;

    public Image? _vignette;
    public Slider? _playerHp;

    private Health? _health;

    /// <summary>The vignette's opacity now (0 when no hit is fresh).</summary>
    public float VignetteAlpha => _vignette?.Alpha ?? 0f;

    protected override void OnFrame()
    {
        var health = ThirdPersonUserControl.Player?.Health;
        if (health != _health)
        {
            if (_health is not null) _health.HpChanged -= OnHealthChanged;
            _health = health;
            if (_health is not null) _health.HpChanged += OnHealthChanged;
            ShowFraction();
        }
        // Real time: the vignette goes on fading while slow motion holds the game.
        if (_vignette is { Alpha: > 0f } vignette) vignette.Alpha = MathF.Max(0f, vignette.Alpha - _vignetteSpeed * Clock.UnscaledDeltaTime);
    }

    protected override void OnDestroyed()
    {
        if (_health is not null) _health.HpChanged -= OnHealthChanged;
    }

    private void OnHealthChanged()
    {
        if (_health is { LastDelta: < 0f } && _vignette is not null) _vignette.Alpha = 1f;
        ShowFraction();
    }

    private void ShowFraction()
    {
        if (_playerHp is not null) _playerHp.SetValueWithoutNotify(MathX.Clamp01(_health?.AmountFraction ?? 1f));
    }
}

/// <summary>One currency on the display: its icon and the amount.</summary>
public sealed class CurrencyCounter : Component
{
    public Image? _icon;
    public Label? _amount;

    /// <summary>The amount as shown ("12,500"), empty before the first one.</summary>
    public string Text => _amount?.Text ?? "";

    public void SetAmount(int amount)
    {
        if (_amount is not null) _amount.Text = amount.ToString("N0", CultureInfo.InvariantCulture);
    }
}

/// <summary>A button's money reward: adds its amount to the wallet and floats "+amount" where it stands.</summary>
public sealed class CurrencyAdd : Component
{
    public int amount = 100;

    /// <summary>The floating text's template; none floats nothing.</summary>
    public CurrencyAddVisualizator? visualizatorPrefab;

    public void AddAmount()
    {
        if (!PlayerProfile.IsLoaded) return;
        PlayerProfile.Data.Wallet.Add<SoftCurrency>(amount, "CurrencyAdd");
        if (visualizatorPrefab is null) return;
        SceneObject.Instantiate(visualizatorPrefab, Object.Position, Quaternion.Identity).SetAmount(amount);
    }
}

/// <summary>The "+amount" that floats up from a reward and goes.</summary>
public sealed class CurrencyAddVisualizator : Component
{
    public WorldText? amountText;

    public void SetAmount(int amount)
    {
        if (amountText is not null) amountText.Text = "+" + amount.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>A panel of texts filled from a list: text i goes to field i, as far as both reach.</summary>
public sealed class Popup : Component
{
    public Label[] fields = [];

    public void UpdateFieldsText(IReadOnlyList<string> texts)
    {
        for (int i = 0; i < Math.Min(texts.Count, fields.Length); i++) fields[i].Text = texts[i];
    }
}

/// <summary>
/// The touch fire button: held while a finger that went down on it stays down, and says so every frame,
/// so a gun keeps firing while the finger rests.
/// </summary>
public sealed class FireButton : Component
{
    public Toggle? _toggleButton;
    private bool _fire;

    /// <summary>Raised every frame with whether the button is held.</summary>
    public event Action<bool>? onFire;

    public bool IsFiring => _fire;

    protected override void OnCreated()
    {
        _toggleButton ??= GetComponent<Toggle>();
        if (_toggleButton is null) return;
        _toggleButton.Pressed += () => Set(true);
        _toggleButton.Released += () => Set(false);
    }

    protected override void OnDisabled() => Set(false);

    protected override void OnFrame() => onFire?.Invoke(_fire);

    private void Set(bool fire)
    {
        _fire = fire;
        _toggleButton?.SetIsOnWithoutNotify(fire);
    }
}

/// <summary>Removes its object a while after its first frame (effects that play once).</summary>
public sealed class SelfDestruct : Component
{
    /// <summary>Seconds of game time.</summary>
    public float delay = 2f;

    protected override void OnFirstFrame() => SceneObject.Destroy(Object, delay);
}

public static class UIExtensions
{
    /// <summary>Adds <paramref name="action"/> to the button's click, after dropping its other handlers when asked; no button, nothing.</summary>
    public static void AddClick(this Widget? button, Action action, bool removeAllListeners = false)
    {
        if (button is null) return;
        if (removeAllListeners) button.ClearClickHandlers();
        button.Clicked += action;
    }
}

namespace Brask.UI
{
    /// <summary>
    /// Marks the widget the tutorial highlights: the darkened screen (<see cref="CutOutMaskUI"/>) leaves a hole
    /// over it and touches inside the hole reach it.
    /// </summary>
    public sealed class CutMaskUI : Component
    {
        public Widget? Target => GetComponent<Widget>();
    }

    /// <summary>The darkened screen with the hole at a <see cref="CutMaskUI"/>; none cut, it covers everything.</summary>
    public sealed class CutOutMaskUI : CutOutImage
    {
        public void CutAt(CutMaskUI? mask) => Hole = mask?.Target;
    }
}
