/*
 * Builds the pick-up pop-up, fills and times it, and keeps the set counts for the stats report.
 * Create assembles a hidden popup under a holder object, and the component on that holder
 * registers itself in a per-run slot that Current reads. CollectibleObjectRoot calls
 * PopUpCollected through Current after recording a pick-up, which shows the popup and slows the
 * game clock. A button, a key or the timeout then leads to Hide, which puts the clock back to 1.
 * CollectibleStats is independent of the pop-up: each set writes its counts there whenever it
 * updates, and the report reads them through Build.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Brask.Utility;
using CityPatrol.Engine;

/// <summary>
/// The pop-up of a pick-up: "3 / 8" of its set, or "ALL" with the prize for a full set. The game runs in slow
/// motion while it shows; it closes by its button (Enter) or by itself after <see cref="popupTime"/> seconds.
/// </summary>
public sealed class CollectibleUI : Component
{
    public const float SlowTimeScale = 0.1f;

    public Image? icon;
    public Image? reward;
    public Label? textCollected;
    public Label? textQuantity;
    public Label? title;
    public SceneObject? root;
    public Button? closeButton;
    public Button? getReward;

    /// <summary>Seconds of real time before it closes itself: at a tenth of game speed, game time would hold it ten times as long.</summary>
    public float popupTime = 30f;

    /// <summary>
    /// Unscaled seconds since the latest PopUpCollected; OnFrame adds to it while the pop-up is
    /// shown.
    /// </summary>
    private float _shownFor;

    private static readonly PerRun<Holder> Live = new();

    private sealed class Holder
    {
        public CollectibleUI? UI;
    }

    /// <summary>The pop-up of the current scene.</summary>
    public static CollectibleUI? Current => Live.Value.UI is { IsAlive: true } ui ? ui : null;

    /// <summary>
    /// The popup object's own active flag is the shown state, so no separate flag has to be kept in
    /// step; without a root this is false.
    /// </summary>
    public bool IsShown => root is { ActiveSelf: true };

    public string CollectedText => textCollected?.Text ?? "";

    public bool ShowsPrize => getReward is { Visible: true };

    protected override void OnCreated() => Live.Value.UI = this;

    protected override void OnDestroyed()
    {
        // Clears the slot just when it still holds this instance, so a pop-up that registered
        // later stays reachable.
        if (Live.Value.UI == this) Live.Value.UI = null;
        // Destroyed while open, it would otherwise leave the game running at a tenth of its speed.
        if (IsShown) Clock.TimeScale = 1f;
    }

    protected override void OnFirstFrame()
    {
        if (closeButton is not null) closeButton.Clicked += ClosePopUp;
        if (getReward is not null) getReward.Clicked += GiveReward;
        // A pop-up already opened before its first frame is left open.
        if (!IsShown) Hide();
    }

    /// <summary>
    /// With 3 of 8 collected the labels read "3" and "/ 8"; with done set they read "ALL" and "8 of
    /// 8" plus the prize. An empty setName gives the plain title "Found".
    /// </summary>
    public void PopUpCollected(string collected, string total, Color setIcon, Color prize, bool done, string setName = "")
    {
        root?.SetActive(true);
        if (title is not null) title.Text = setName.Length > 0 ? $"{setName} found" : "Found";
        if (textCollected is not null) textCollected.Text = done ? "ALL" : collected;
        if (textQuantity is not null) textQuantity.Text = done ? $"{total} of {total}: {CollectibleReward.MoneyPrize:N0} prize" : $"/ {total}";
        if (icon is not null) icon.Color = setIcon;
        if (reward is not null)
        {
            reward.Color = prize;
            reward.Visible = done;
        }
        // Both buttons occupy the same place on the card, so exactly one of them may be visible.
        if (closeButton is not null) closeButton.Visible = !done;
        if (getReward is not null) getReward.Visible = done;
        // Another pick-up while the pop-up is open reuses it and restarts the full timeout.
        _shownFor = 0f;
        Clock.TimeScale = SlowTimeScale;
    }

    public void ClosePopUp() => Hide();

    /// <summary>The prize button: the prize itself was paid with the pick-up that completed the set.</summary>
    public void GiveReward() => Hide();

    private void Hide()
    {
        // Must be read before the popup is deactivated, because IsShown looks at that same flag.
        // Hiding a pop-up that was not shown then leaves the time scale alone.
        bool wasShown = IsShown;
        root?.SetActive(false);
        if (reward is not null) reward.Visible = false;
        if (getReward is not null) getReward.Visible = false;
        if (wasShown) Clock.TimeScale = 1f;
    }

    protected override void OnFrame()
    {
        if (!IsShown) return;
        _shownFor += Clock.UnscaledDeltaTime;
        if (_shownFor >= popupTime)
        {
            ClosePopUp();
            return;
        }
        // Either key closes the pop-up whichever button shows, since both buttons do no more than
        // hide it. Without a manager the comparison with touch still holds as unequal, so the keys
        // work.
        if (GameControl.manager?.controlMode != ControlMode.touch && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape))) ClosePopUp();
    }

    /// <summary>A hidden pop-up on its own canvas above the display.</summary>
    public static CollectibleUI Create()
    {
        // The component goes on this holder and the popup is its child, so hiding the popup does
        // not deactivate the object that carries the timer and key handling.
        var holder = new SceneObject("CollectibleUI");
        var popup = new SceneObject("Popup", holder);
        popup.AddComponent(new Canvas { SortOrder = 35 });
        var card = new SceneObject("Card", popup).AddComponent(new Image { Color = new Color(0.06f, 0.09f, 0.16f, 0.94f), Roundness = 0.15f });
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(460f, 280f));
        var titleLabel = new SceneObject("Title", card.Object).AddComponent(new Label { FontSize = 28f, Color = new Color(1f, 0.85f, 0.3f), RaycastTarget = false });
        titleLabel.Place(new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(420f, 36f), new Vector2(0.5f, 0f));
        var setIcon = new SceneObject("Icon", card.Object).AddComponent(new Image { Roundness = 1f, RaycastTarget = false });
        setIcon.Place(new Vector2(0.5f, 0f), new Vector2(-120f, 70f), new Vector2(64f, 64f), new Vector2(0.5f, 0f));
        // The count is right-aligned and the quantity beside it left-aligned, so "3" and "/ 8"
        // read as one figure whatever their lengths.
        var count = new SceneObject("Collected", card.Object).AddComponent(new Label { FontSize = 54f, RaycastTarget = false, Align = TextAlign.Right });
        count.Place(new Vector2(0.5f, 0f), new Vector2(10f, 70f), new Vector2(120f, 64f), new Vector2(1f, 0f));
        var quantity = new SceneObject("Quantity", card.Object).AddComponent(new Label { FontSize = 30f, RaycastTarget = false, Align = TextAlign.Left });
        quantity.Place(new Vector2(0.5f, 0f), new Vector2(20f, 84f), new Vector2(210f, 44f), new Vector2(0f, 0f));
        var prize = new SceneObject("Prize", card.Object).AddComponent(new Image { Roundness = 0.4f, RaycastTarget = false });
        prize.Place(new Vector2(0.5f, 0f), new Vector2(0f, 146f), new Vector2(300f, 10f), new Vector2(0.5f, 0f));
        Button MakeButton(string caption, Color color)
        {
            var button = new SceneObject(caption, card.Object).AddComponent(new Button { Caption = caption, CaptionSize = 22f, Color = color, Roundness = 0.3f });
            button.Place(new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(260f, 54f), new Vector2(0.5f, 1f));
            return button;
        }
        var close = MakeButton("Close  [Enter]", new Color(0.25f, 0.4f, 0.65f, 1f));
        var take = MakeButton("Take the prize  [Enter]", new Color(0.15f, 0.55f, 0.25f, 1f));
        // Deactivated before the component is added, so it starts as not shown and its first Hide
        // does not touch the clock.
        popup.SetActive(false);
        return holder.AddComponent(new CollectibleUI
        {
            icon = setIcon,
            reward = prize,
            textCollected = count,
            textQuantity = quantity,
            title = titleLabel,
            root = popup,
            closeButton = close,
            getReward = take,
        });
    }
}

/// <summary>The sets as the run's stats report them: name → collected and total.</summary>
public static class CollectibleStats
{
    private static readonly PerRun<Dictionary<string, (int Collected, int Total)>> Sets = new();

    /// <summary>
    /// Runs once, on the first use of the class, so the section is added a single time. Calling the
    /// empty Register is enough to trigger it.
    /// </summary>
    static CollectibleStats() => CityPatrol.Game.Diagnostics.StatsReport.AddSection("collectibles", Build);

    /// <summary>Makes sure the block is in the stats of every run.</summary>
    public static void Register()
    {
    }

    /// <summary>
    /// Keyed by the set object's name: a later call replaces the earlier counts, so the report
    /// shows the latest state.
    /// </summary>
    public static void Set(string name, int collected, int total) => Sets.Value[name] = (collected, total);

    private static JsonNode Build()
    {
        var block = new JsonObject();
        // Ordinal sorting makes the output order independent of which set loaded first and of the
        // machine's culture. With no sets recorded the block is an empty object.
        foreach (var (name, (collected, total)) in Sets.Value.OrderBy(s => s.Key, StringComparer.Ordinal))
            block[name] = new JsonObject { ["collected"] = collected, ["total"] = total };
        return block;
    }
}
