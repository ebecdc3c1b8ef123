using CityPatrol.Game.Characters;
using System.Globalization;
using System.Numerics;
using Brask.Core;
using Brask.UI;
using CityPatrol.Engine;

/// <summary>
/// The rank badge on the display: the current rank's badge and name, and a bar of the stars towards the next
/// rank (full at the top rank). A click opens the rank screen. It fills its parent (the display's rank badge slot).
/// </summary>
public sealed class RankBadgeHUD : Component
{
    public Image? _iconRank;
    public Image? _progress;
    public Label? _name;
    public Label? _count;

    private int _currentRank = -1;
    private int _shownStars = -1;
    private Action<Economic.UpdateCurrency>? _onCurrency;

    /// <summary>The bar's range and value in stars, as last painted.</summary>
    public int ProgressMax { get; private set; }

    public int ProgressValue { get; private set; }

    /// <summary>The bar's filled fraction.</summary>
    public float ProgressFill => _progress?.Fill ?? 0f;

    public int CurrentRank => _currentRank;

    public static int CurrentStars => ProfileAccess.Data.Wallet.GetAmount<StarCurrency>();

    protected override void OnFirstFrame()
    {
        _onCurrency = update =>
        {
            if (update.Currency is StarCurrency) Repaint();
        };
        Economic.onCurrencyUpdated += _onCurrency;
        Repaint();
    }

    protected override void OnDestroyed()
    {
        if (_onCurrency is not null) Economic.onCurrencyUpdated -= _onCurrency;
    }

    // The profile may load after the badge's first frame, or be replaced by a test: stay in step cheaply.
    protected override void OnFrame()
    {
        // Full-screen screens hide the whole display; the badge keeps to that even before the display says so.
        if (GetComponent<Widget>() is { } widget) widget.Visible = GameUI.UI is not { IsAnyScreenShowed: true };
        if (ProfileAccess.IsReady && CurrentStars != _shownStars) Repaint();
    }

    public void Repaint()
    {
        var catalogue = GameControl.manager?.CharactersData;
        int s = CurrentStars;
        int i = catalogue?.GetRankLevel(s) ?? -1;
        if (catalogue is null || i < 0) return;
        _shownStars = s;
        var ranks = catalogue.Ranks;
        var rank = ranks[i];
        if (i != _currentRank)
        {
            if (_iconRank is not null) _iconRank.Texture = RankArt.Badge(rank.Icon, i);
            if (_name is not null) _name.Text = rank.Name;
            _currentRank = i;
        }
        bool top = i + 1 >= ranks.Count;
        ProgressValue = s - rank.StartStars;
        ProgressMax = top ? ProgressValue : ranks[i + 1].StartStars - rank.StartStars;
        // At the top rank there is nothing left to earn: the bar is full, even with no stars past its threshold.
        float fill = top ? 1f : ProgressMax > 0 ? (float)ProgressValue / ProgressMax : 1f;
        if (_progress is not null) _progress.Fill = fill;
        if (_count is not null)
            _count.Text = top ? s.ToString(CultureInfo.InvariantCulture) + " stars" : string.Create(CultureInfo.InvariantCulture, $"{ProgressValue}/{ProgressMax}");
    }

    /// <summary>Makes the badge filling <paramref name="slot"/>; <paramref name="open"/> runs on a click.</summary>
    public static RankBadgeHUD Create(SceneObject slot, Action open)
    {
        var root = new SceneObject("rankBadge", slot);
        var back = root.AddComponent(new Button { Color = new Color(0.08f, 0.1f, 0.14f, 0.8f), Roundness = 0.3f });
        back.FillParent();
        back.Clicked += open;
        var badge = root.AddComponent<RankBadgeHUD>();
        badge._iconRank = new SceneObject("Badge", root).AddComponent(new Image { RaycastTarget = false });
        badge._iconRank.Place(new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(52f, 52f));
        badge._name = new SceneObject("Rank name", root).AddComponent(new Label { FontSize = 18f, Align = TextAlign.Left });
        badge._name.Place(new Vector2(0f, 0f), new Vector2(64f, 6f), new Vector2(100f, 24f));
        badge._count = new SceneObject("Stars", root).AddComponent(new Label { FontSize = 16f, Align = TextAlign.Right, Color = new Color(1f, 0.85f, 0.35f) });
        badge._count.Place(new Vector2(1f, 0f), new Vector2(-8f, 6f), new Vector2(80f, 24f));
        var track = new SceneObject("Bar", root).AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.5f), Roundness = 0.5f, RaycastTarget = false });
        track.Stretch = Stretch.Horizontal;
        track.Margins = new Margins(64f, 0f, 10f, 0f);
        track.Anchor = new Vector2(0.5f, 1f);
        track.Pivot = new Vector2(0.5f, 1f);
        track.Position = new Vector2(0f, -12f);
        track.Size = new Vector2(0f, 12f);
        badge._progress = new SceneObject("Fill", track.Object).AddComponent(new Image { Color = new Color(1f, 0.78f, 0.25f), FillMode = FillMode.Horizontal, RaycastTarget = false });
        badge._progress.FillParent();
        return badge;
    }
}
