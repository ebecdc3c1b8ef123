using CityPatrol.Content.City;
using CityPatrol.Content.Office;
using CityPatrol.Engine;

namespace CityPatrol.Content.Zones;

/// <summary>The zones of the garage, the shops and the rewarded videos, at the places the scenes name.</summary>
public static class InteractionZones
{
    /// <summary>The office's garage door (pick a car, then the city), the armoury and the lockers.</summary>
    public static void AddOfficeZones(Scene scene)
    {
        if (scene.GetData<OfficeData>() is not { } office) return;
        var garage = SceneZones.Add(office.GarageZone, "GarageZone", new PlayerVolumeActivator { actionCaption = "Take a car" });
        garage.ButtonsReady += button => button.Clicked += () => GameControl.manager?.LoadCity(selectCar: true, SceneLoadCause.OfficeExit);
        SceneZones.Add(office.ArmoryZone, "ArmoryZone", new ShopVolumeActivator { Kind = ShopVolumeActivator.ShopKind.Weapons, actionCaption = "Armoury" });
        SceneZones.Add(office.LockerZone, "LockerZone", new ShopVolumeActivator { Kind = ShopVolumeActivator.ShopKind.Characters, actionCaption = "Lockers" });
    }

    /// <summary>The garage's car park, dealer and way out, the shops, and the video spots under their root.</summary>
    public static void AddCityZones(Scene scene)
    {
        if (scene.GetData<CityData>() is not { } city) return;
        var places = city.Places;
        SceneZones.Add(places.Garage.EnterZone, "Garage.EnterZone", new GarageVolumeActivator());
        SceneZones.Add(places.Garage.DealerZone, "Garage.DealerZone", new GarageShopVolumeActivator());
        var street = new SceneObject("Garage street");
        street.SetPositionAndRotation(places.Garage.GarageExit.Position, places.Garage.GarageExit.Rotation);
        SceneZones.Add(places.Garage.ExitZone, "Garage.ExitZone", new GarageExitVolumeActivator { playerPlace = street });
        foreach (var shop in places.Shops)
        {
            var kind = shop.Kind == ShopKind.Weapons ? ShopVolumeActivator.ShopKind.Weapons : ShopVolumeActivator.ShopKind.Characters;
            SceneZones.Add(shop.Zone, shop.Name, new ShopVolumeActivator { Kind = kind, actionCaption = shop.Name });
        }
        var root = new SceneObject("RewardedVideoZones");
        for (int i = 0; i < places.RewardedVideoZones.Count; i++)
        {
            var video = SceneZones.Add(places.RewardedVideoZones[i], $"Video {i + 1}", new VideoVolumeActivator());
            video.Object.SetParent(root);
            var timer = root.AddComponent(new VolumeTimer { volume = video.Object });
            var ad = video.Object.AddComponent(new AdsShow { Placement = VideoVolumeActivator.Placement, Ads = AdsType.Rewarded });
            // Paid only for a video watched to its end; then the spot goes for a while.
            ad.onAdsCompleted += _ =>
            {
                video.PayReward();
                timer.DelayedVolumeActivation();
            };
            video.ButtonsReady += button => video.Object.AddComponent(new AdsButton { Show = ad, Button = button });
        }
        root.AddComponent<RewardedVolumeRoot>();
    }
}
