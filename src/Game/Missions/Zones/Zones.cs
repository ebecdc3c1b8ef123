using System.Numerics;
using Brask.Utility;
using CityPatrol.Engine;

/// <summary>A zone whose on-foot action only notes that the player was there.</summary>
public sealed class CanVolumeActivator : PlayerVolumeActivator
{
    public override void PlayerAction()
    {
        Log.Message("Player to Can");
        base.PlayerAction();
    }
}

/// <summary>
/// A rewarded-video spot: the scene binds its button to a rewarded ad (<see cref="Placement"/>), and a video
/// watched to its end pays <see cref="RewardAmount"/>.
/// </summary>
public sealed class VideoVolumeActivator : PlayerVolumeActivator
{
    public const string Placement = "RewardedVideo";

    /// <summary>The wallet source of what a watched video pays.</summary>
    public const string RewardSource = "RewardedVideo";

    /// <summary>Soft currency a video watched to its end pays.</summary>
    public int RewardAmount = 200;

    public VideoVolumeActivator() => actionCaption = "Watch a video";

    public override void PlayerAction()
    {
        Log.Message("Player to Video");
        base.PlayerAction();
    }

    public void PayReward()
    {
        if (RewardAmount > 0 && CityPatrol.Game.Characters.ProfileAccess.IsReady)
            CityPatrol.Game.Characters.ProfileAccess.Data.Wallet.Add<Brask.Core.SoftCurrency>(RewardAmount, RewardSource);
    }
}

/// <summary>The garage car park: the owned cars are parked in their places again whenever the player uses it.</summary>
public class GarageVolumeActivator : PlayerVolumeActivator
{
    public GarageVolumeActivator() => actionCaption = "Garage";

    public override void PlayerAction()
    {
        GameControl.manager?.RestoreGarageCars();
        base.PlayerAction();
    }

    public override void CarAction()
    {
        GameControl.manager?.RestoreGarageCars();
        base.CarAction();
    }
}

/// <summary>The car dealer's door: the car shop.</summary>
public sealed class GarageShopVolumeActivator : GarageVolumeActivator
{
    public GarageShopVolumeActivator() => actionCaption = "Car dealer";

    public override void PlayerAction()
    {
        ScreenHooks.OpenCarShop();
        ResetButtons();
    }

    public override void CarAction()
    {
        ScreenHooks.OpenCarShop();
        ResetButtons();
    }
}

/// <summary>The garage's way out to the street on foot; closed while the tutorial keeps the player in the garage.</summary>
public sealed class GarageExitVolumeActivator : PlayerVolumeActivator
{
    private bool _open = true;

    public GarageExitVolumeActivator() => actionCaption = "Out to the street";

    // Only a change of the flag opens or closes it, so a mission that closed every zone keeps this one closed.
    protected override void OnPhysicsStep()
    {
        bool open = Brask.Tutorials.Tutorial.ExitGarageEnabled;
        if (open == _open) return;
        _open = open;
        EnableVolume(open);
    }
}

/// <summary>A weapon or character shop counter (the armoury and the lockers in the office, the shops in town).</summary>
public sealed class ShopVolumeActivator : PlayerVolumeActivator
{
    public enum ShopKind
    {
        Weapons,
        Characters,
    }

    public ShopKind Kind;

    public override void PlayerAction()
    {
        if (Kind == ShopKind.Weapons) ScreenHooks.OpenWeaponShop();
        else ScreenHooks.OpenCharacterShop();
        ResetButtons();
    }
}

/// <summary>Takes a zone away for a while after use and brings it back (a video watched).</summary>
public sealed class VolumeTimer : Component
{
    public SceneObject? volume;

    /// <summary>Seconds of game time the zone stays away.</summary>
    public int timeDelay = 10;

    public void DelayedVolumeActivation() => DelayedAsync().Forget("VolumeTimer");

    private async Task DelayedAsync()
    {
        if (volume is null) return;
        volume.SetActive(false);
        await Wait.Seconds(timeDelay, this);
        if (!volume.IsDestroyed) volume.SetActive(true);
    }
}

/// <summary>The rewarded-video zones of the city: every refresh one to three of them show, drawn at random.</summary>
public sealed class RewardedVolumeRoot : Component
{
    public const int Picks = 3;

    public List<VideoVolumeActivator> _rewardedVolumes = new();

    /// <summary>Seconds of game time between two draws.</summary>
    public float _refreshTime = 60f;

    private float _currentTime;

    public IEnumerable<VideoVolumeActivator> ShownVolumes => _rewardedVolumes.Where(v => v.Object.ActiveSelf);

    protected override void OnCreated()
    {
        _rewardedVolumes = Object.GetComponentsInChildren<VideoVolumeActivator>(includeInactive: true);
        HideAll();
    }

    protected override void OnFirstFrame() => Refresh();

    protected override void OnFrame()
    {
        _currentTime += Clock.DeltaTime;
        if (_currentTime >= _refreshTime) Refresh();
    }

    /// <summary>Three draws with repeats, so one to three zones show.</summary>
    public void Refresh()
    {
        _currentTime = 0f;
        HideAll();
        for (int i = 0; i < Picks; i++) _rewardedVolumes.Random()?.Object.SetActive(true);
    }

    private void HideAll()
    {
        foreach (var volume in _rewardedVolumes) volume.Object.SetActive(false);
    }
}

/// <summary>Moves its object to a random spot near where it started, so a map marker shows the area, not the spot.</summary>
public sealed class RandomMarker : Component
{
    public float maxDistanceFromStart = 10f;
    public Vector3 startPosition;

    protected override void OnFirstFrame()
    {
        startPosition = Transform.Position;
        Move();
    }

    public void Move()
    {
        var direction = new Vector2(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f));
        float factor = Rng.Range(0.5f, 1f);
        if (direction == Vector2.Zero) return;
        direction = Vector2.Normalize(direction) * factor * maxDistanceFromStart;
        Transform.Position = new Vector3(startPosition.X + direction.X, Transform.Position.Y, startPosition.Z + direction.Y);
    }
}
