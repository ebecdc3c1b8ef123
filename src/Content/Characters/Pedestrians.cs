using Brask.Traffic;
using CityPatrol.Content.City;
using CityPatrol.Engine;
using CityPatrol.Game.AI;
using CityPatrol.Game.Characters;

namespace CityPatrol.Content.Characters;

/// <summary>
/// The city's people: pedestrian templates of varied looks (a few carry a pistol and shoot back) and the crowd
/// that keeps them walking the walk network around the player.
/// </summary>
public static class Pedestrians
{
    /// <summary>People the city keeps walking around the player.</summary>
    public const int CrowdSize = 40;

    public const string ArmedWeapon = "Pistol";

    private static readonly Lazy<NpcAI[]> Shared = new(Build);

    /// <summary>The templates, made once and shared by every city load (copies never share their records).</summary>
    public static IReadOnlyList<NpcAI> Templates => Shared.Value;

    private static NpcAI[] Build()
    {
        var random = new Random(20_240);
        var looks = new List<(CharacterLook Look, bool Armed)>();
        for (int i = 0; i < 8; i++)
        {
            var look = CharacterLooks.RandomCivilian(random) with { Name = $"Pedestrian {i + 1}" };
            look = (i % 4) switch
            {
                // A coat over the shirt, some in a hat.
                1 => look with { Vest = Color.FromHsv((float)random.NextDouble(), 0.35f, 0.35f), LongCoat = true, Hat = i == 5 ? HatKind.Fedora : HatKind.None, HatColor = new Color(0.2f, 0.18f, 0.16f) },
                // A short jacket.
                2 => look with { Vest = Color.FromHsv((float)random.NextDouble(), 0.6f, 0.5f), ShortSleeves = false },
                _ => look,
            };
            looks.Add((look, i is 3 or 6));
        }
        return looks.Select(entry => Template(entry.Look, entry.Armed)).ToArray();
    }

    private static NpcAI Template(CharacterLook look, bool armed)
    {
        var body = HumanoidFactory.Build(look, HumanoidFactory.Role.Citizen);
        if (armed && body.GetComponent<Citizen>() is { } unit) unit._weapon = TemplateLibrary.Get<Weapon>(ArmedWeapon);
        return body.GetComponent<NpcAI>()!;
    }

    /// <summary>Adds the crowd to a freshly built city scene, and tells the people stats what walkable ground is.</summary>
    public static CrowdNpcAI? Populate(Scene scene, int count = CrowdSize)
    {
        if (scene.GetData<CityData>() is not { } city) return null;
        var crowd = new SceneObject("Crowd").AddComponent(new CrowdNpcAI
        {
            _navPath = city.WalkNetwork,
            _npcTemplates = Templates.ToArray(),
            _countNpc = count,
        });
        // The stats judge walkers against the city's own ground, not the agents' area.
        if (PeopleStats.Ensure() is { } stats) stats.WalkableGround = city.Ground.IsWalkable;
        return crowd;
    }
}
