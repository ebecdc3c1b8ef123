/*
 * Turns a star count and up to three neighbouring ranks into the look of one card. Create builds
 * the widgets, Set writes what depends on the rank alone, and GetStatus works out a StatusItem
 * from the thresholds without touching a widget. Repaint puts that status on the widgets, and
 * RepaintAsync drives the same path once per star for an animation. Set has to come before
 * Repaint, because a reward line is shown or hidden by the amount text that Set left in it.
 */
using System.Globalization;
using System.Numerics;
using Brask.UI;
using Brask.Utility;
using CityPatrol.Engine;

/// <summary>
/// One card of the rank screen: the rank's title and badge, its progress in stars, whether it is current,
/// locked or being earned, and the rewards it still has to give.
/// </summary>
public sealed class RankItemUI : Component
{
    /// <summary>Seconds per star counted in.</summary>
    public const float StarStepSec = 0.125f;

    public static readonly Color CardColor = new(0.1f, 0.12f, 0.17f, 0.95f);

    public Label? _title;
    public Image? _icon;
    public Slider? _progress;
    public SceneObject? _current;
    public SceneObject? _lock;
    public SceneObject? _unlockInProgress;
    public Label? _status;
    /// <summary>
    /// Slot 0 takes the stars gained since the previous threshold, slot 1 the rank's own Stars
    /// value.
    /// </summary>
    public string _statusFormat = "{0}/{1}";

    /// <summary>Icon tints: reached, locked and the current rank.</summary>
    public Color _unlockedColor = Color.White;
    public Color _lockedColor = new(0.35f, 0.37f, 0.42f);
    public Color _currentColor = new(1f, 0.95f, 0.75f);

    /// <summary>
    /// One entry per line on the card; a line whose Amount text is empty stays hidden.
    /// </summary>
    public List<CurrencyRewardItem> Rewards = new();

    /// <summary>The heading over the rewards, shown while any reward line is.</summary>
    public SceneObject? _rewardsTitle;

    /// <summary>A reward line of the card: which currency it shows, the line and its amount text.</summary>
    public sealed class CurrencyRewardItem
    {
        /// <summary>
        /// Compared for an exact match with the Name of the rank's currency rewards, so a different
        /// spelling leaves the line blank.
        /// </summary>
        public string CurrencyName = "";
        public SceneObject? Item;
        public Label? Amount;
    }

    /// <summary>How a card shows for a star count.</summary>
    public readonly record struct StatusItem(bool HasProgress, bool IsCurrent, bool IsLock, bool InProgress, int CountStars, int Stars, string Status);

    /// <summary>The last painted status (what the card shows now).</summary>
    public StatusItem Shown { get; private set; }

    /// <summary>
    /// Null until Set has run; Repaint neither reads nor changes it.
    /// </summary>
    public CharacterRank? Rank { get; private set; }

    public void Set(CharacterRank rank, int level)
    {
        Rank = rank;
        if (_title is not null) _title.Text = rank.Name;
        if (_icon is not null) _icon.Texture = RankArt.Badge(rank.Icon, level);
        foreach (var reward in Rewards)
        {
            // A currency this rank doesn't give finds no match and gets an empty text, which
            // Repaint takes as "hide this line". An amount of 1500 reads "1,500" whatever the
            // system's language.
            var match = rank.CurrencyRewards.Find(r => r.Name == reward.CurrencyName);
            if (reward.Amount is not null) reward.Amount.Text = match is null ? "" : match.Amount.ToString("N0", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// The card's status for <paramref name="stars"/>: reached (current when the next rank is not), being earned
    /// (counted from the previous rank's threshold, or from 0 for the first rank) or further ahead.
    /// </summary>
    public StatusItem GetStatus(CharacterRank? previous, CharacterRank rank, CharacterRank? next, int stars)
    {
        // With thresholds 10 (previous), 25 (this) and 50 (next), d is 15. 30 stars: reached and
        // current, bar 15 of 15. 60 stars: reached, not current. 18 stars: being earned, bar 8 of
        // 15. 5 stars: locked, bar 0 of 15.
        int p = previous?.StartStars ?? 0;
        int r = rank.StartStars;
        int d = r - p;
        bool hasProgress = previous is not null;
        // Tested from the highest threshold down, so the next test can take stars < r for granted.
        // Without a next rank a reached card stays current however many stars there are.
        if (stars >= r)
            return new StatusItem(hasProgress, next is null || stars < next.StartStars, false, false, d, d, "");
        if (stars >= p)
        {
            string status = string.Format(CultureInfo.InvariantCulture, _statusFormat, stars - p, rank.Stars);
            return new StatusItem(hasProgress, false, false, true, d, Math.Min(stars - p, d), status);
        }
        return new StatusItem(hasProgress, false, true, false, d, 0, "");
    }

    public void Repaint(CharacterRank? previous, CharacterRank rank, CharacterRank? next, int stars) => Repaint(GetStatus(previous, rank, next, stars));

    public void Repaint(StatusItem status)
    {
        Shown = status;
        _current.SetActiveEx(status.IsCurrent);
        _lock.SetActiveEx(status.IsLock);
        _unlockInProgress.SetActiveEx(status.InProgress);
        if (_progress is not null)
        {
            // The first rank has no previous threshold to count from, so its card shows no bar.
            _progress.Object.SetActive(status.HasProgress);
            _progress.Min = 0f;
            _progress.Max = status.CountStars;
            _progress.SetValueWithoutNotify(status.Stars);
            _progress.ShowHandle = status.InProgress;
        }
        // A rank being earned is neither current nor locked, so it gets the same tint as one
        // already passed.
        if (_icon is not null) _icon.Color = status.IsCurrent ? _currentColor : status.IsLock ? _lockedColor : _unlockedColor;
        if (_status is not null) _status.Text = status.Status;
        bool anyReward = false;
        foreach (var reward in Rewards)
        {
            // Rewards show only for ranks still ahead; once a rank is reached its lines and their
            // heading go away.
            bool show = reward.Amount is { Text.Length: > 0 } && (status.InProgress || status.IsLock);
            reward.Item.SetActiveEx(show);
            anyReward |= show;
        }
        _rewardsTitle.SetActiveEx(anyReward);
    }

    /// <summary>Counts the card's stars in from <paramref name="from"/> to <paramref name="current"/>, one star per step.</summary>
    public async Task RepaintAsync(CharacterRank? previous, CharacterRank rank, CharacterRank? next, int current, int from)
    {
        // Both ends are worked out up front. With thresholds 10 and 25, going from 18 to 25 stars
        // counts the bar from 8 to 15.
        var a = GetStatus(previous, rank, next, from);
        var b = GetStatus(previous, rank, next, current);
        if (a.Stars != b.Stars)
        {
            // Paints 8 to 14 in that example, seven steps of 0.125 s, so 0.875 s. Only the bar
            // moves: tags, tint and text stay those of the starting status. If the count did not
            // rise, the loop is skipped.
            for (int k = a.Stars; k < b.Stars; k++)
            {
                Repaint(a with { Stars = k });
                await TaskUtility.Delay(StarStepSec);
            }
        }
        // Paints the last star together with the new tags, tint, text and rewards, so the card
        // turns to "YOUR RANK" only when the bar is full.
        Repaint(b);
    }

    /// <summary>A card with its parts, the first card of the screen (the others are copies of it).</summary>
    public static RankItemUI Create(SceneObject parent)
    {
        var root = new SceneObject("Rank card", parent);
        root.AddComponent(new Image { Color = CardColor, Roundness = 0.08f, Size = new Vector2(250f, 400f), RaycastTarget = false });
        var card = root.AddComponent<RankItemUI>();
        card._title = Text(root, "Title", 26f, new Vector2(0f, 16f), Color.White);
        card._icon = new SceneObject("Icon", root).AddComponent(new Image { RaycastTarget = false });
        card._icon.Place(new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(120f, 120f), new Vector2(0.5f, 0f));
        // The three tags share one spot, which works because GetStatus sets at most one of
        // IsCurrent, IsLock and InProgress; a rank already passed shows none.
        card._current = Pill(root, "Current", "YOUR RANK", new Color(0.95f, 0.7f, 0.15f), 188f);
        card._lock = Pill(root, "Lock", "LOCKED", new Color(0.3f, 0.32f, 0.38f), 188f);
        card._unlockInProgress = Pill(root, "In progress", "NEXT", new Color(0.2f, 0.5f, 0.85f), 188f);
        card._progress = new SceneObject("Progress", root).AddComponent(new Slider { WholeNumbers = true, Interactable = false, RaycastTarget = false });
        card._progress.Place(new Vector2(0.5f, 0f), new Vector2(0f, 234f), new Vector2(200f, 18f), new Vector2(0.5f, 0f));
        card._status = Text(root, "Status", 20f, new Vector2(0f, 258f), Color.White);
        var rewardsTitle = Text(root, "Rewards title", 16f, new Vector2(0f, 292f), new Color(0.7f, 0.74f, 0.82f));
        rewardsTitle.Text = "Rewards";
        card._rewardsTitle = rewardsTitle.Object;
        // The lines are 26 high and 30 apart, so the second ends at 372 of the card's 400; another
        // line at the same step would run past the edge.
        card.Rewards.Add(RewardLine(root, "SoftCurrency", "$", new Color(0.4f, 0.85f, 0.45f), 316f));
        card.Rewards.Add(RewardLine(root, "CharacterCurrency", "Tokens", new Color(0.55f, 0.75f, 1f), 346f));
        return card;
    }

    private static Label Text(SceneObject parent, string name, float size, Vector2 at, Color color)
    {
        var label = new SceneObject(name, parent).AddComponent(new Label { FontSize = size, Color = color });
        label.Place(new Vector2(0.5f, 0f), at, new Vector2(230f, size + 8f), new Vector2(0.5f, 0f));
        return label;
    }

    /// <summary>
    /// Returns the tag's object rather than its image, so that switching it off takes the caption,
    /// its child, along.
    /// </summary>
    private static SceneObject Pill(SceneObject parent, string name, string text, Color color, float y)
    {
        var tag = new SceneObject(name, parent);
        tag.AddComponent(new Image { Color = color, Roundness = 0.5f, RaycastTarget = false })
            .Place(new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(150f, 30f), new Vector2(0.5f, 0f));
        new SceneObject("Text", tag).AddComponent(new Label { Text = text, FontSize = 17f }).FillParent();
        return tag;
    }

    private static CurrencyRewardItem RewardLine(SceneObject parent, string currency, string caption, Color color, float y)
    {
        var item = new SceneObject("Reward " + currency, parent);
        item.AddComponent(new Widget { RaycastTarget = false }).Place(new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(200f, 26f), new Vector2(0.5f, 0f));
        var name = new SceneObject("Currency", item).AddComponent(new Label { Text = caption, FontSize = 18f, Color = color, Align = TextAlign.Left });
        name.FillParent();
        var amount = new SceneObject("Amount", item).AddComponent(new Label { FontSize = 18f, Color = Color.White, Align = TextAlign.Right });
        amount.FillParent();
        return new CurrencyRewardItem { CurrencyName = currency, Item = item, Amount = amount };
    }
}
