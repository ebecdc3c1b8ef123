using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

namespace Brask.Traffic.Events;

/// <summary>How a gang member fights, set on its template: it keeps this strategy whatever pedestrians would draw.</summary>
public sealed class GangMember : Component
{
    public enum Style
    {
        /// <summary>Runs up and punches.</summary>
        Fighter,

        /// <summary>Keeps its distance and fires its pistol.</summary>
        Shooter,

        /// <summary>Flees when attacked.</summary>
        Runner,
    }

    public Style FightStyle;
}

/// <summary>
/// Where gang members come from: the city's people (their AI, fight strategies and walking agent) made from
/// named templates. The one place that knows how a pedestrian becomes a gang member.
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
        var unit = obj.GetComponent<Unit>();
        unit?.OverrideParameters(health, damage);
        if (obj.GetComponent<GangMember>() is { } member && unit is not null) npc.SetFightStrategy(Strategy(member.FightStyle, npc, unit));
        return npc;
    }

    private static INpcFightStrategy Strategy(GangMember.Style style, NpcAI npc, Unit unit)
    {
        var character = npc.GetComponent<ThirdPersonCharacter>();
        return style switch
        {
            GangMember.Style.Shooter when unit.CanEquipWeapon => new NpcShooter(character, npc, unit),
            GangMember.Style.Runner => new NpcRunner(character, npc),
            _ => new NpcFighter(character, npc),
        };
    }

    /// <summary>Living people near a point (gang members among them) who could be picked as a target.</summary>
    public static List<Unit> UnitsNear(Vector3 center, float radius) => NpcAI.FindNearestUnits(center, radius);
}
