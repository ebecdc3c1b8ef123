using Brask.Traffic.Events;
using CityPatrol.Content.Characters;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

namespace CityPatrol.Content.Missions;

/// <summary>The gang's people (each crew in its own colours) and the chief, as named templates.</summary>
public static class GangContent
{
    public const string Brawler = "GangBrawler";
    public const string Shooter = "GangShooter";
    public const string Runner = "GangRunner";
    public const string ChiefTemplate = "Chief";

    /// <summary>Red shirt under a black leather vest: fights with fists.</summary>
    public static readonly CharacterLook BrawlerLook = new()
    {
        Name = Brawler,
        Height = 1.84f,
        Build = 1.12f,
        Skin = new Color(0.74f, 0.54f, 0.42f),
        Hair = new Color(0.08f, 0.06f, 0.05f),
        Shirt = new Color(0.62f, 0.08f, 0.1f),
        Vest = new Color(0.07f, 0.07f, 0.08f),
        Trousers = new Color(0.18f, 0.2f, 0.26f),
        ShortSleeves = true,
    };

    /// <summary>A dark green long coat over a black shirt: carries a pistol.</summary>
    public static readonly CharacterLook ShooterLook = new()
    {
        Name = Shooter,
        Height = 1.79f,
        Skin = new Color(0.55f, 0.38f, 0.28f),
        Shirt = new Color(0.08f, 0.08f, 0.09f),
        Vest = new Color(0.16f, 0.24f, 0.14f),
        LongCoat = true,
        Trousers = new Color(0.1f, 0.1f, 0.1f),
        Hat = HatKind.Fedora,
        HatColor = new Color(0.06f, 0.06f, 0.06f),
    };

    /// <summary>A yellow tracksuit top: the one who runs when it goes badly.</summary>
    public static readonly CharacterLook RunnerLook = new()
    {
        Name = Runner,
        Height = 1.72f,
        Build = 0.9f,
        Skin = new Color(0.9f, 0.72f, 0.6f),
        Hair = new Color(0.55f, 0.32f, 0.12f),
        Shirt = new Color(0.92f, 0.72f, 0.1f),
        Trousers = new Color(0.12f, 0.12f, 0.16f),
    };

    /// <summary>The chief: white shirt, grey waistcoat, a gold badge.</summary>
    public static readonly CharacterLook ChiefLook = new()
    {
        Name = ChiefTemplate,
        Height = 1.82f,
        Build = 1.08f,
        Skin = new Color(0.8f, 0.62f, 0.5f),
        Hair = new Color(0.55f, 0.55f, 0.55f),
        Shirt = new Color(0.92f, 0.92f, 0.9f),
        Vest = new Color(0.32f, 0.33f, 0.36f),
        Trousers = new Color(0.2f, 0.2f, 0.24f),
        Badge = new Color(0.95f, 0.78f, 0.25f),
    };

    private static bool _registered;

    /// <summary>The chief behind his desk: no brain, and nothing an officer's fists or gun could take from him.</summary>
    private static SceneObject Chief()
    {
        var body = HumanoidFactory.Build(ChiefLook, HumanoidFactory.Role.Body, ChiefTemplate);
        if (body.GetComponent<Citizen>() is { } unit)
        {
            unit.Health = new Health(1_000_000f);
            unit.MaxMoney = 0;
            unit.HpLabel?.Object.SetActive(false);
            unit.HpLabel = null;
        }
        return body;
    }

    /// <summary>A person of the city with a gang member's look and way of fighting; the shooter carries a pistol.</summary>
    private static SceneObject Member(CharacterLook look, GangMember.Style style)
    {
        var body = HumanoidFactory.Build(look, HumanoidFactory.Role.Citizen, look.Name);
        body.AddComponent(new GangMember { FightStyle = style });
        if (style == GangMember.Style.Shooter && body.GetComponent<Citizen>() is { } unit) unit._weapon = TemplateLibrary.Get<Weapon>(Pedestrians.ArmedWeapon);
        return body;
    }

    public static void Register()
    {
        if (_registered) return;
        _registered = true;
        TemplateLibrary.Register(Brawler, () => Member(BrawlerLook, GangMember.Style.Fighter));
        TemplateLibrary.Register(Shooter, () => Member(ShooterLook, GangMember.Style.Shooter));
        TemplateLibrary.Register(Runner, () => Member(RunnerLook, GangMember.Style.Runner));
        TemplateLibrary.Register(ChiefTemplate, Chief);
    }
}
