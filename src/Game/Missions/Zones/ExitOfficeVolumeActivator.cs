using CityPatrol.Engine;
using CityPatrol.Game.Characters;

/// <summary>
/// The office's way out: a zone that stays closed until the office tutorial is done, then opens (and stays open).
/// What leaving does is bound to its button by the scene.
/// </summary>
public sealed class ExitOfficeVolumeActivator : PlayerVolumeActivator
{
    private bool _ready;

    public ExitOfficeVolumeActivator() => actionCaption = "Go out";

    protected override void OnFirstFrame() => OpenWhenReadyAsync().Forget("ExitOfficeVolumeActivator");

    private async Task OpenWhenReadyAsync()
    {
        SetUpButtons();
        EnableVolume(false);
        await PlayerProfile.AwaitLoading();
        if (!IsAlive) return;
        _ready = true;
        EnableVolume(Brask.Tutorials.Tutorial.OfficeExitOpen(ProfileAccess.Data.Player));
        Object.SetActive(true);
    }

    protected override void OnPhysicsStep()
    {
        if (_ready && !_isAvailable && Brask.Tutorials.Tutorial.OfficeExitOpen(ProfileAccess.Data.Player)) EnableVolume(true);
    }
}
