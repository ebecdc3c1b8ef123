using System.Globalization;
using System.Numerics;
using Brask.Core;
using CityPatrol.Engine;

/// <summary>
/// The wallet in the top-left corner: money, rank stars and character tokens, refreshed when the wallet
/// announces a change. The heads-up display's currency counters take its place later.
/// </summary>
public sealed class WalletDisplay : Component
{
    private readonly (string Label, Color Color)[] _rows =
    [
        ("$", new Color(0.55f, 0.95f, 0.55f)),
        ("Stars", new Color(1f, 0.85f, 0.3f)),
        ("Tokens", new Color(0.6f, 0.8f, 1f)),
    ];

    private readonly string[] _texts = ["", "", ""];

    public static WalletDisplay Create() => new SceneObject("WalletDisplay").AddComponent<WalletDisplay>();

    protected override void OnEnabled()
    {
        Economic.onCurrencyUpdated += OnCurrencyUpdated;
        Overlay.Draw += Paint;
        Refresh();
    }

    protected override void OnDisabled()
    {
        Economic.onCurrencyUpdated -= OnCurrencyUpdated;
        Overlay.Draw -= Paint;
    }

    private void OnCurrencyUpdated(Economic.UpdateCurrency update) => Refresh();

    /// <summary>Reads the balances again (cheap: three lookups, text only when a number changed).</summary>
    public void Refresh()
    {
        if (!PlayerProfile.IsLoaded) return;
        var wallet = PlayerProfile.Data.Wallet;
        _texts[0] = wallet.GetAmount<SoftCurrency>().ToString("N0", CultureInfo.InvariantCulture);
        _texts[1] = wallet.GetAmount<StarCurrency>().ToString(CultureInfo.InvariantCulture);
        _texts[2] = wallet.GetAmount<CharacterCurrency>().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The text shown for one row (0 money, 1 stars, 2 tokens); empty before the profile loads.</summary>
    public string TextOf(int row) => _texts[row];

    protected override void OnFrame()
    {
        if (_texts[0].Length == 0) Refresh();
    }

    private void Paint(IPainter2D painter)
    {
        // Part of the HUD: hidden under any full-screen page.
        if (_texts[0].Length == 0 || ScreenStack.IsAnyScreenShown) return;
        float scale = painter.Height / 720f;
        var panel = new Rect(16 * scale, 16 * scale, 190 * scale, 96 * scale);
        painter.FillRoundedRect(panel, 0.25f, new Color(0f, 0f, 0f, 0.45f));
        for (int i = 0; i < _rows.Length; i++)
        {
            float y = panel.Y + (10 + i * 27) * scale;
            painter.DrawText(_rows[i].Label, new Vector2(panel.X + 12 * scale, y), 22 * scale, _rows[i].Color);
            var size = painter.MeasureText(_texts[i], 22 * scale);
            painter.DrawText(_texts[i], new Vector2(panel.Right - 12 * scale - size.X, y), 22 * scale, Color.White);
        }
    }
}
