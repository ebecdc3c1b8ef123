using Brask.Utility;
using CityPatrol.Engine;

namespace Brask.UI;

/// <summary>
/// The race overlay; for now its fade, which every mission and scene start uses to hide a teleport.
/// One per scene, reached as <see cref="Instance"/>.
/// </summary>
public sealed class RaceHUD : Component
{
    public const float SecondsToMiliseconds = 1000f;
    public const float FadeInSec = 0.25f;
    public const float FadeSec = 0.25f;
    public const float FadeOutSec = 1f;

    public FadeUI? _fadeUI;

    public static RaceHUD? Instance { get; private set; }

    public FadeUI? Fade => _fadeUI;

    /// <summary>An overlay with its fade on a canvas above every other screen.</summary>
    public static RaceHUD Create()
    {
        var root = new SceneObject("RaceHUD");
        root.AddComponent(new Canvas { SortOrder = 100 });
        var image = new SceneObject("Fade", root).AddComponent(new Image { Color = Color.Black, RaycastTarget = false });
        image.FillParent();
        var fade = root.AddComponent(new FadeUI { _fade = image });
        return root.AddComponent(new RaceHUD { _fadeUI = fade });
    }

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>To black, a moment, and back; completes when the screen is black, or with <paramref name="waitFadeOut"/> when it is clear again.</summary>
    public Task FadeInAndOut(bool waitFadeOut)
    {
        _fadeUI?.Show(FadeInSec, FadeSec, FadeOutSec);
        float seconds = waitFadeOut ? FadeInSec + FadeSec + FadeOutSec : FadeInSec + FadeSec;
        return TaskUtility.Delay(MathF.Ceiling(seconds * SecondsToMiliseconds) / SecondsToMiliseconds);
    }

    /// <summary>Straight out of black: the start of a scene or a respawn.</summary>
    public void FadeOut() => _fadeUI?.Show(0f, FadeSec, FadeOutSec);
}
