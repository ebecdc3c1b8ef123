using System.Numerics;
using CityPatrol.Engine;

/// <summary>
/// Stand-in for the heads-up display's interaction buttons until the screens land: one canvas per scene low in the
/// middle, above the weapon bar, one button per zone. The display's own interaction list replaces this file.
/// </summary>
public static class InteractionButtons
{
    public const string CanvasName = "InteractionUI";

    /// <summary>
    /// A hidden button captioned for the current controls: a touch button says <paramref name="caption"/>
    /// ("Go out"), a keyboard prompt names the key first ("Enter: go out").
    /// </summary>
    public static Button Create(string name, string caption)
    {
        var button = new SceneObject(name, CanvasRoot()).AddComponent(new Button
        {
            Caption = CaptionFor(caption, GameControl.manager?.controlMode ?? ControlMode.simple),
            CaptionSize = 22,
            Anchor = new Vector2(0.5f, 0.8f),
            Size = new Vector2(260, 56),
            Color = new Color(0.1f, 0.3f, 0.65f, 0.9f),
        });
        button.Visible = false;
        return button;
    }

    public static string CaptionFor(string caption, ControlMode mode) =>
        mode == ControlMode.touch || caption.Length == 0 ? caption : "Enter: " + char.ToLowerInvariant(caption[0]) + caption[1..];

    /// <summary>Hides every interaction button of the scene (a car bought at the dealer drives off at once).</summary>
    public static void HideAll()
    {
        if (EngineRuntime.Current?.ActiveScene?.FindObject(CanvasName) is not { } root) return;
        foreach (var button in root.GetComponentsInChildren<Button>(includeInactive: true)) button.Visible = false;
    }

    private static SceneObject CanvasRoot()
    {
        if (EngineRuntime.Current?.ActiveScene?.FindObject(CanvasName) is { } existing) return existing;
        var root = new SceneObject(CanvasName);
        root.AddComponent(new Canvas { SortOrder = 11 });
        return root;
    }
}
