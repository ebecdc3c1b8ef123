using Brask.Utility;
using CityPatrol.Engine;

namespace Brask.UI;

/// <summary>
/// The race overlay: the counter (countdown, start text, clock, result) and the fade, which every mission and
/// scene start uses to hide a teleport. One per scene, reached as <see cref="Instance"/>.
/// </summary>
public sealed class RaceHUD : Component
{
    public const float SecondsToMiliseconds = 1000f;
    public const float FadeInSec = 0.25f;
    public const float FadeSec = 0.25f;
    public const float FadeOutSec = 1f;
    public const float TextTimeSec = 1f;
    public const float FinishTextTimeSec = 3f;

    public FadeUI? _fadeUI;
    public CounterUI? _counterUI;

    public static RaceHUD? Instance { get; private set; }

    public FadeUI? Fade => _fadeUI;

    public CounterUI? Counter => _counterUI;

    /// <summary>An overlay with its fade on a canvas above every other screen.</summary>
    public static RaceHUD Create()
    {
        var root = new SceneObject("RaceHUD");
        root.AddComponent(new Canvas { SortOrder = 100 });
        var image = new SceneObject("Fade", root).AddComponent(new Image { Color = Color.Black, RaycastTarget = false });
        image.FillParent();
        var fade = root.AddComponent(new FadeUI { _fade = image });
        // Under the fade: the black hides the counter too.
        var counterCanvas = new SceneObject("RaceCounter");
        counterCanvas.AddComponent(new Canvas { SortOrder = 90 });
        var counter = CounterUI.Create(counterCanvas);
        return root.AddComponent(new RaceHUD { _fadeUI = fade, _counterUI = counter });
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

    /// <summary>
    /// The countdown, then the start text and the clock; completes when the countdown ends. On game time, as the
    /// counter and the mission clock are, so the cars are released as "GO!" shows, in slow motion too.
    /// </summary>
    public async Task StartEvent(int countSeconds, float durationSec, string text)
    {
        _counterUI?.StartAnimation(countSeconds, durationSec, text, TextTimeSec);
        if (countSeconds > 0) await Wait.Seconds(countSeconds, this);
    }

    /// <summary>The result text for a second; completes when it is gone.</summary>
    public async Task FinishEvent(string text)
    {
        _counterUI?.FinishAnimation(text, TextTimeSec);
        await Wait.Seconds(TextTimeSec, this);
    }

    /// <summary>Straight out of black: the start of a scene or a respawn.</summary>
    public void FadeOut() => _fadeUI?.Show(0f, FadeSec, FadeOutSec);
}
