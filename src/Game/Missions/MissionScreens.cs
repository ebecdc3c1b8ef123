/*
 * Builds the panels and HUD lines of the gang missions and holds them for other code to show, fill
 * and hide. Create makes one canvas, adds four text lines to it through Line, and creates the call
 * and result panels with their texts and button labels. CreateChief separately makes the pair of
 * messages for the office. Nothing here decides when a screen appears.
 */
using System.Numerics;
using CityPatrol.Engine;

/// <summary>
/// The screens of the gang missions in one scene: the chief's call and its result messages, the countdown at the
/// top, the distance warning, the way-back note and the start prompt of a mission zone.
/// </summary>
public sealed class MissionScreens
{
    /// <summary>
    /// The properties are required and init-only, so leaving one out of the initializer in Create
    /// does not compile, and a panel cannot be swapped afterwards.
    /// </summary>
    public required EmergencyCallUI Call { get; init; }
    public required EmergencyCallUI Fail { get; init; }
    public required EmergencyCallUI Done { get; init; }
    public required EmergencyCallUI FailStar { get; init; }
    public required EmergencyCallUI Completed { get; init; }
    /// <summary>
    /// The root is what gets switched on and off; the label inside it takes the changing text.
    /// </summary>
    public required SceneObject Timer { get; init; }
    public required Label TimerLabel { get; init; }
    public required SceneObject DistanceAlert { get; init; }
    public required Label DistanceLabel { get; init; }
    /// <summary>
    /// Only the root is kept for this line and the next, because their texts are set once in
    /// Create.
    /// </summary>
    public required SceneObject ReturnToOffice { get; init; }
    public required SceneObject OnFootHint { get; init; }

    /// <summary>The city's panels and HUD lines, all hidden.</summary>
    public static MissionScreens Create()
    {
        var hud = new SceneObject("MissionHUD");
        hud.AddComponent(new Canvas { SortOrder = 15 });
        var (timer, timerLabel) = Line(hud, "CallTimer", new Vector2(0f, 58f), 30f, new Color(1f, 0.35f, 0.3f));
        // This line and the two after it share one position, so they cover each other if active
        // together.
        var (alert, alertLabel) = Line(hud, "DistanceAlert", new Vector2(0f, 100f), 26f, new Color(1f, 0.75f, 0.2f));
        var (back, backLabel) = Line(hud, "ReturnToOffice", new Vector2(0f, 100f), 24f, new Color(0.6f, 0.9f, 1f));
        backLabel.Text = "Return to the police office: the chief has your stars";
        var (onFoot, onFootLabel) = Line(hud, "OnFootHint", new Vector2(0f, 100f), 22f, new Color(0.85f, 0.9f, 1f));
        onFootLabel.Text = "On foot? The patrol car is in the office car park";
        return new MissionScreens
        {
            Call = EmergencyCallUI.Create("EmergencyCall", "Emergency call",
            [
                "Chief: gang members are making trouble.\nGet there before it gets out of hand!",
                "Chief: shots fired, officer!\nThe gang is on the map. Move!",
                "Chief: a gang took over a corner.\nClear them out, quick!",
            ], "Accept", "Ignore"),
            Fail = EmergencyCallUI.Create("EmergencyCallFail", "Too late", ["Chief: you didn't make it in time.\nThe gang got away."], "OK", null, smoothTime: false),
            Done = EmergencyCallUI.Create("EmergencyCallDone", "Mission done", ["Chief: good work!\nCome back to the office for your stars."], "OK", null, smoothTime: false, fast: "Watch a video: stars now"),
            FailStar = EmergencyCallUI.Create("EmergencyCallFailStar", "Mission failed", ["Chief: you left the scene.\nThe gang is still out there."], "OK", null, smoothTime: false),
            Completed = EmergencyCallUI.Create("MissionCompleted", "Mission completed", ["The gang is down."], "Continue", null, smoothTime: false),
            Timer = timer,
            TimerLabel = timerLabel,
            DistanceAlert = alert,
            DistanceLabel = alertLabel,
            ReturnToOffice = back,
            OnFootHint = onFoot,
        };
    }

    /// <summary>The chief's two messages in the office.</summary>
    public static (EmergencyCallUI Success, EmergencyCallUI NotDone) CreateChief() =>
    (
        EmergencyCallUI.Create("ChiefSuccess", "Chief", [ChiefMessage.PayoutText(0, 0)], "Thank you", null),
        EmergencyCallUI.Create("ChiefNotDone", "Chief", ["Nothing to report yet, officer.\nAnswer my calls out in the city."], "OK", null, smoothTime: false)
    );

    /// <summary>
    /// Makes one line as a dark rounded strip with a label inside, and returns both so the caller
    /// can toggle the root and write the text.
    /// </summary>
    private static (SceneObject Root, Label Label) Line(SceneObject hud, string name, Vector2 position, float size, Color color)
    {
        var root = new SceneObject(name, hud);
        // Neither the strip nor its label is a raycast target, so the line does not catch clicks
        // meant for what lies under it.
        var back = root.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.5f), Roundness = 0.4f, RaycastTarget = false });
        // The height follows the font: size 30 gives a strip 44 high. The width stays 560,
        // whatever the text.
        back.Place(new Vector2(0.5f, 0f), position, new Vector2(560f, size + 14f), new Vector2(0.5f, 0f));
        var label = new SceneObject(name + " text", root).AddComponent(new Label { FontSize = size, Color = color, RaycastTarget = false });
        label.FillParent();
        // Hides strip and label together, as the label is a child of this root.
        root.SetActive(false);
        return (root, label);
    }
}
