using CityPatrol.Engine;

public sealed partial class DriveVehicle
{
    /// <summary>What the player is told when he asks to get in away from the driver's door.</summary>
    public const string DriverDoorHint = "Get in at the driver's door";

    /// <summary>Metres from the body within which a car counts as the one he means.</summary>
    public const float DoorHintReach = 3f;

    private static readonly Collider[] NearbyColliders = new Collider[32];

    /// <summary>
    /// F beside a car but outside its handle zone (the passenger side, the boot) boards nothing: say where the door
    /// is and mark it, rather than do nothing silently.
    /// </summary>
    private void HintDriverDoorWhenAsked()
    {
        if (gettingOnCar || CanGetVehicle || !IsCurrentPlayer || GameControl.manager?.controlMode != ControlMode.simple) return;
        if (!Input.GetButtonDown("Interact")) return;
        if (NearestHandle() is not { } handle) return;
        GameUI.Ensure().ShowDoorHint(handle);
        Log.Message("[Boarding] Hint: driver's door");
    }

    /// <summary>The driver's-door zone of the nearest car within reach, if any.</summary>
    private SceneObject? NearestHandle()
    {
        int mask = Layers.GetMask("Vehicle", "Traffic");
        int count = Physics.OverlapSphereNonAlloc(Transform.Position, DoorHintReach, NearbyColliders, mask, QueryTriggers.Ignore);
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            var root = NearbyColliders[i].Object.Root;
            foreach (var zone in root.GetComponentsInChildren<Collider>())
            {
                if (zone.Tag != HandleTriggerTag) continue;
                float d = System.Numerics.Vector3.DistanceSquared(zone.Object.Position, Transform.Position);
                if (d < bestDistance) (best, bestDistance) = (zone.Object, d);
            }
        }
        Array.Clear(NearbyColliders, 0, count);
        return best;
    }
}
