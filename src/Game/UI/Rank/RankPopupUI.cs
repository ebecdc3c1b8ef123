using CityPatrol.Game.Characters;
using System.Numerics;
using Brask;
using Brask.Core;
using Brask.Utility;
using CityPatrol.Engine;

/// <summary>
/// The rank screen ("rank"): one card per rank in a horizontal scroll. Each opening pays the rewards of every
/// rank newly reached, scrolls to the current rank and counts in the stars won since it was last shown.
/// </summary>
public sealed class RankPopupUI : Screen
{
    public const int SortOrder = 40;

    /// <summary>Scene setting: seconds the scroll to the current rank takes.</summary>
    public float _autoScrollTimeSec = 1f;

    private RankItemUI? _rankItemUI;
    private ScrollView? _scrollRect;
    private Canvas? _graphicRaycaster;
    private readonly List<RankItemUI> _items = new();
    private Task _animation = Task.CompletedTask;

    public IReadOnlyList<RankItemUI> Items => _items;

    /// <summary>The stored "CollectedStars" as this screen last read or wrote it; null before it has.</summary>
    public int? CollectedStarsSeen { get; private set; }

    public ScrollView? Scroll => _scrollRect;

    /// <summary>The star count and the collected total are counting in or scrolling: input waits.</summary>
    public bool IsAnimating => !_animation.IsCompleted || _graphicRaycaster is { AcceptsInput: false };

    public static int CurrentStars => ProfileAccess.Data.Wallet.GetAmount<StarCurrency>();

    private static List<CharacterRank> Ranks => GameControl.manager?.CharactersData?.Ranks ?? [];

    public static RankPopupUI Create(SceneObject parent)
    {
        var root = new SceneObject("Screen rank", parent);
        var canvas = root.AddComponent(new Canvas { SortOrder = SortOrder });
        root.AddComponent(new Image { Color = new Color(0.02f, 0.03f, 0.05f, 0.88f) }).FillParent();
        var screen = root.AddComponent(new RankPopupUI { ScreenName = "rank", _graphicRaycaster = canvas });
        var title = new SceneObject("Title", root).AddComponent(new Label { Text = "Your rank", FontSize = 40f });
        title.Place(new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(600f, 52f), new Vector2(0.5f, 0f));
        var scrollObject = new SceneObject("Ranks", root);
        screen._scrollRect = scrollObject.AddComponent(new ScrollView { Vertical = false });
        screen._scrollRect.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(1200f, 430f));
        screen._scrollRect.Stretch = Stretch.Horizontal;
        screen._scrollRect.Margins = new Margins(40f, 0f, 40f, 0f);
        var content = new SceneObject("Cards", scrollObject);
        screen._scrollRect.Content = content.AddComponent(new StackLayout { Direction = StackDirection.Horizontal, Spacing = 24f, Padding = new Margins(16f, 14f, 16f, 14f) });
        screen._scrollRect.Content.Size = new Vector2(0f, 430f);
        screen._rankItemUI = RankItemUI.Create(content);
        var close = new SceneObject("Close", root).AddComponent(new Button { Caption = "Close", CaptionSize = 22f });
        close.Place(new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(200f, 52f), new Vector2(0.5f, 1f));
        close.Clicked += screen.Close;
        screen.Focusables.Add(close);
        root.SetActive(false);
        if (EngineRuntime.Current is { } runtime) UiSystem.Install(runtime);
        return screen;
    }

    protected override void OnFirstFrame() => FirstFrameAsync().Forget("RankPopupUI first frame");

    private async Task FirstFrameAsync()
    {
        CreateItems();
        Repaint(ReadCollectedStars());
        _graphicRaycaster?.UpdateLayout();
        await RepaintItemsAsync();
    }

    protected override void OnEnabled()
    {
        CollectRewardsAsync().Forget("RankPopupUI rewards");
        RepaintItemsAsync().Forget("RankPopupUI repaint");
    }

    /// <summary>Left and Right scroll a card at a time, once the screen has stopped moving by itself.</summary>
    protected override void OnSideways(int direction)
    {
        if (_scrollRect is null || IsAnimating || _items.Count < 2) return;
        _scrollRect.HorizontalPosition += direction / (float)(_items.Count - 1);
    }

    public void CreateItems()
    {
        if (_rankItemUI is null || _items.Count > 0) return;
        var ranks = Ranks;
        for (int i = 0; i < ranks.Count; i++)
        {
            // The first card is the template's own; the others are made alike under the same parent.
            var card = i == 0 ? _rankItemUI : RankItemUI.Create(_rankItemUI.Object.Parent!);
            card.Set(ranks[i], i);
            _items.Add(card);
        }
        if (ranks.Count == 0) _rankItemUI.Object.SetActive(false);
    }

    /// <summary>Paints every card for <paramref name="currentStars"/> at once.</summary>
    public void Repaint(int currentStars)
    {
        var ranks = Ranks;
        for (int i = 0; i < _items.Count && i < ranks.Count; i++) _items[i].Repaint(Previous(ranks, i), ranks[i], Next(ranks, i), currentStars);
    }

    /// <summary>Paints every card for <paramref name="fromStars"/>, then counts each in turn up to <paramref name="currentStars"/>.</summary>
    public async Task RepaintAsync(int currentStars, int fromStars)
    {
        Repaint(fromStars);
        var ranks = Ranks;
        for (int i = 0; i < _items.Count && i < ranks.Count; i++)
            await _items[i].RepaintAsync(Previous(ranks, i), ranks[i], Next(ranks, i), currentStars, fromStars);
    }

    public async Task RepaintItemsAsync()
    {
        if (_items.Count == 0) return;
        await ScrollToCurrentAsync(CurrentStars);
        _animation = StartAnimationProgressAsync();
        _animation.Forget("RankPopupUI star count");
    }

    public async Task StartAnimationProgressAsync()
    {
        int from = ReadCollectedStars();
        int current = CurrentStars;
        await RepaintAsync(current, from);
        Platform.SetLocalDataInt(PlayerProfile.CollectedStars, current);
        CollectedStarsSeen = current;
    }

    private int ReadCollectedStars()
    {
        int stored = Platform.GetLocalDataInt(PlayerProfile.CollectedStars, 0);
        CollectedStarsSeen = stored;
        return stored;
    }

    public Task ScrollToCurrentAsync(int currentStars)
    {
        int level = GameControl.manager?.CharactersData?.GetRankLevel(currentStars) ?? -1;
        return level >= 0 && level < _items.Count ? ScrollToCurrentAsync(_items[level]) : Task.CompletedTask;
    }

    /// <summary>Eases the scroll to <paramref name="item"/> (fast, then slowing), with input off until it is there.</summary>
    public async Task ScrollToCurrentAsync(RankItemUI item)
    {
        if (_scrollRect is null) return;
        if (_graphicRaycaster is not null) _graphicRaycaster.AcceptsInput = false;
        try
        {
            var widget = item.GetComponent<Widget>();
            float target = widget is null ? 0f : widget.Position.X;
            _scrollRect.HorizontalScrollTo(0f);
            float duration = MathF.Max(0f, _autoScrollTimeSec);
            float started = Clock.UnscaledTime;
            while (Clock.UnscaledTime - started < duration && IsActiveAndEnabled)
            {
                float t = 1f - (Clock.UnscaledTime - started) / duration;
                _scrollRect.HorizontalScrollTo(target * (1f - t * t));
                await TaskUtility.WaitEndOfFrame();
            }
            _scrollRect.HorizontalScrollTo(target);
        }
        finally
        {
            if (_graphicRaycaster is not null) _graphicRaycaster.AcceptsInput = true;
        }
    }

    /// <summary>Pays, once each, the rewards of every rank reached since the last payment, in rank order.</summary>
    public async Task CollectRewardsAsync()
    {
        await ProfileAccess.AwaitReady(this);
        if (GameControl.manager?.CharactersData is not { } catalogue) return;
        var data = ProfileAccess.Data;
        int before = data.Player.RankStarsRewardCollected.Value;
        catalogue.CollectRankRewards(data.Wallet, data.Player, CurrentStars);
        if (data.Player.RankStarsRewardCollected.Value != before) ProfileAccess.Save();
    }

    private static CharacterRank? Previous(List<CharacterRank> ranks, int i) => i > 0 ? ranks[i - 1] : null;

    private static CharacterRank? Next(List<CharacterRank> ranks, int i) => i + 1 < ranks.Count ? ranks[i + 1] : null;
}
