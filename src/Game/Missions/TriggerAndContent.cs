using System.Numerics;
using CityPatrol.Engine;

namespace Brask.Traffic.Events;

/// <summary>One gang-fight place: its entry zone, its scenery (the parent of its gang members) and who fights there.</summary>
public sealed class TriggerAndContent : Component
{
    /// <summary>The place is in use.</summary>
    public bool Enable = true;

    public EventTrigger? Trigger;

    /// <summary>The place's scenery and the parent of its spawned gang members.</summary>
    public SceneObject? Content;

    public List<NPCOptions> NPCs = new();

    /// <summary>Spawn radius and radius of the fight area, metres.</summary>
    public float Radius = 10f;

    /// <summary>Where the player is put when the fight starts; he stays where he is without.</summary>
    public SceneObject? PlayerSpawn;

    /// <summary>The weapon type handed out for the fight, and the type lent when the player owns none of it.</summary>
    public Weapon.WeaponType EquipWeapon;
    public Weapon.WeaponType AddTempWeapon;

    public Vector3 Center => Content is not null ? Content.Position : Trigger?.Object.Position ?? Object.Position;
}

/// <summary>One gang member of a place: its template, where it stands (a random spot without), its health and damage.</summary>
public sealed class NPCOptions
{
    /// <summary>The template's name in the template library.</summary>
    public string Npc = "";

    public SceneObject? SpawnPoint;
    public float Health = 100f;
    public float Damage = 10f;

    public NPCOptions Copy() => (NPCOptions)MemberwiseClone();
}

/// <summary>The mission catalogue: per kind, its missions in play order.</summary>
public sealed class GameEventsData
{
    public List<GameEventsByType> GameEventsLists = new();

    public GameEventsByType? ListOf(GameEventType type) => GameEventsLists.Find(list => list.Type == type);
}

public sealed class GameEventsByType
{
    public GameEventType Type;

    /// <summary>Mission templates of this kind, in play order.</summary>
    public List<GameEvent> GameEvents = new();
}
