using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

namespace Brask.Traffic.Events;

/// <summary>
/// Where gang members come from: the city's people with fight strategies, made from named templates.
/// The one place that knows how a pedestrian becomes a gang member.
/// </summary>
public static class GangMembers
{
    /// <summary>A gang member of the template at a place, kept after death (the fight removes the bodies), or none.</summary>
    public static NpcAI? Spawn(string template, Vector3 position, SceneObject? parent, float health, float damage)
    {
        if (TemplateLibrary.Get(template) is not { } made) return null;
        var obj = SceneObject.Instantiate(made, position, Quaternion.Identity, parent);
        if (obj.GetComponent<NpcAI>() is not { } npc)
        {
            Log.Error($"[Missions] Template '{template}' is not a person: it has no NpcAI");
            SceneObject.Destroy(obj);
            return null;
        }
        npc.DontDestroyAfterDeath = true;
        npc.ReviveAfterSec = 0f;
        obj.GetComponent<Unit>()?.OverrideParameters(health, damage);
        return npc;
    }

    /// <summary>Living people near a point (gang members among them) who could be picked as a target.</summary>
    public static List<Unit> UnitsNear(Vector3 center, float radius) => NpcAI.FindNearestUnits(center, radius);
}
