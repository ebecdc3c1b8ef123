/// <summary>The display's pointer at the current target (the tutorial's path, the chief, the map destination).</summary>
public sealed partial class GameUI
{
    public HudPointer? HUDPointer { get; set; }
}
