using CityPatrol.Engine;

namespace Brask.UI;

/// <summary>The full-screen black that hides a teleport: fades in, holds, fades out, then switches itself off.</summary>
public sealed class FadeUI : Component
{
    public Image? _fade;
    private float _fadeInTime;
    private float _fadeTime;
    private float _fadeOutTime;
    private float _timer;

    public float AllTimeFadeSec => _fadeInTime + _fadeTime + _fadeOutTime;

    public float TimeWithoutFadeOutSec => _fadeInTime + _fadeTime;

    /// <summary>The fade's opacity now, 0 to 1.</summary>
    public float Alpha => _fade is { Enabled: true } fade ? fade.Alpha : 0f;

    protected override void OnCreated()
    {
        if (_fade is null) return;
        _fade.Alpha = 0f;
        _fade.Enabled = false;
    }

    public void Show(float fadeInTime) => Show(fadeInTime, 0f, fadeInTime);

    public void Show(float fadeInTime, float fadeTime, float fadeOutTime)
    {
        _fadeInTime = fadeInTime;
        _fadeTime = fadeTime;
        _fadeOutTime = fadeOutTime;
        _timer = 0f;
        if (_fade is not null)
        {
            _fade.Alpha = 0f;
            _fade.Enabled = true;
        }
        Enabled = true;
    }

    // Unscaled: a fade keeps its pace while a call panel slows the game down.
    protected override void OnAfterFrame()
    {
        if (_fade is null) return;
        _timer += Clock.UnscaledDeltaTime;
        if (_timer < _fadeInTime) _fade.Alpha = _timer / _fadeInTime;
        else if (_timer < _fadeInTime + _fadeTime) _fade.Alpha = 1f;
        else if (_timer < AllTimeFadeSec) _fade.Alpha = 1f - (_timer - _fadeInTime - _fadeTime) / _fadeOutTime;
        else
        {
            _fade.Alpha = 0f;
            _fade.Enabled = false;
            Enabled = false;
        }
    }
}
