using CityPatrol.Engine;

namespace CityPatrol.Content.Characters;

public enum HatKind
{
    None,

    /// <summary>Peaked police cap with a visor.</summary>
    Cap,

    /// <summary>Brimmed hat (detective's fedora).</summary>
    Fedora,

    /// <summary>Wide-brimmed sheriff's hat.</summary>
    Ranger,

    /// <summary>Rounded tactical helmet.</summary>
    Helmet,
}

/// <summary>How one character looks: build, clothes and colours. Every body of that character shares its meshes.</summary>
public sealed record CharacterLook
{
    public required string Name { get; init; }
    public float Height { get; init; } = 1.8f;
    public float Build { get; init; } = 1f;
    public Color Skin { get; init; } = new(0.87f, 0.68f, 0.55f);
    public Color Hair { get; init; } = new(0.18f, 0.12f, 0.08f);
    public Color Shirt { get; init; } = new(0.14f, 0.2f, 0.38f);
    public Color Trousers { get; init; } = new(0.1f, 0.11f, 0.15f);
    public Color Shoes { get; init; } = new(0.06f, 0.06f, 0.06f);
    public Color Belt { get; init; } = new(0.05f, 0.05f, 0.05f);

    /// <summary>A vest or coat over the shirt; null for none.</summary>
    public Color? Vest { get; init; }

    /// <summary>The vest reaches down over the hips (a coat).</summary>
    public bool LongCoat { get; init; }

    public bool ShortSleeves { get; init; }
    public HatKind Hat { get; init; } = HatKind.None;
    public Color HatColor { get; init; } = new(0.1f, 0.12f, 0.2f);

    /// <summary>A metal badge on the chest.</summary>
    public Color? Badge { get; init; }

    /// <summary>Reflective stripes on the vest (traffic duty).</summary>
    public bool Stripes { get; init; }

    public HumanoidProportions Proportions => HumanoidProportions.ForHeight(Height, Build);
}

/// <summary>The looks of the catalogued characters (by template name) and of the people of the city.</summary>
public static class CharacterLooks
{
    private static readonly Color Gold = new(0.95f, 0.78f, 0.25f);

    /// <summary>The patrol uniform: navy shirt and cap, dark trousers, gold badge.</summary>
    public static readonly CharacterLook Officer = new()
    {
        Name = "Officer",
        Shirt = new Color(0.13f, 0.2f, 0.4f),
        Trousers = new Color(0.08f, 0.09f, 0.14f),
        Hat = HatKind.Cap,
        HatColor = new Color(0.1f, 0.13f, 0.25f),
        Badge = Gold,
    };

    public static readonly CharacterLook Detective = new()
    {
        Name = "Detective",
        Height = 1.83f,
        Build = 0.95f,
        Skin = new Color(0.78f, 0.58f, 0.45f),
        Shirt = new Color(0.85f, 0.85f, 0.82f),
        Trousers = new Color(0.3f, 0.3f, 0.32f),
        Vest = new Color(0.45f, 0.33f, 0.2f),
        LongCoat = true,
        Hat = HatKind.Fedora,
        HatColor = new Color(0.25f, 0.2f, 0.15f),
        Shoes = new Color(0.25f, 0.15f, 0.08f),
    };

    public static readonly CharacterLook TrafficCop = new()
    {
        Name = "TrafficCop",
        Height = 1.76f,
        Skin = new Color(0.62f, 0.45f, 0.32f),
        Hair = new Color(0.05f, 0.05f, 0.05f),
        Shirt = new Color(0.55f, 0.7f, 0.9f),
        ShortSleeves = true,
        Trousers = new Color(0.1f, 0.12f, 0.2f),
        Vest = new Color(0.85f, 0.95f, 0.1f),
        Stripes = true,
        Hat = HatKind.Cap,
        HatColor = new Color(0.95f, 0.95f, 0.95f),
        Badge = Gold,
    };

    public static readonly CharacterLook Sheriff = new()
    {
        Name = "Sheriff",
        Height = 1.85f,
        Build = 1.08f,
        Skin = new Color(0.9f, 0.72f, 0.6f),
        Hair = new Color(0.45f, 0.42f, 0.38f),
        Shirt = new Color(0.7f, 0.6f, 0.42f),
        Trousers = new Color(0.35f, 0.25f, 0.15f),
        Hat = HatKind.Ranger,
        HatColor = new Color(0.55f, 0.42f, 0.25f),
        Badge = Gold,
        Shoes = new Color(0.3f, 0.18f, 0.1f),
        Belt = new Color(0.3f, 0.2f, 0.1f),
    };

    public static readonly CharacterLook Swat = new()
    {
        Name = "Swat",
        Height = 1.84f,
        Build = 1.18f,
        Skin = new Color(0.8f, 0.62f, 0.5f),
        Shirt = new Color(0.12f, 0.13f, 0.14f),
        Trousers = new Color(0.15f, 0.16f, 0.17f),
        Vest = new Color(0.07f, 0.07f, 0.08f),
        Hat = HatKind.Helmet,
        HatColor = new Color(0.08f, 0.08f, 0.09f),
    };

    /// <summary>A plainly dressed person: the office's training dummy and, later, the city's pedestrians.</summary>
    public static readonly CharacterLook Civilian = new()
    {
        Name = "Civilian",
        Height = 1.74f,
        Shirt = new Color(0.7f, 0.25f, 0.2f),
        Trousers = new Color(0.25f, 0.3f, 0.45f),
        Shoes = new Color(0.9f, 0.9f, 0.9f),
        Hair = new Color(0.35f, 0.22f, 0.1f),
    };

    /// <summary>The looks of the character catalogue, keyed by template name.</summary>
    public static IReadOnlyDictionary<string, CharacterLook> ByTemplate { get; } = new Dictionary<string, CharacterLook>(StringComparer.Ordinal)
    {
        [Officer.Name] = Officer,
        [Detective.Name] = Detective,
        [TrafficCop.Name] = TrafficCop,
        [Sheriff.Name] = Sheriff,
        [Swat.Name] = Swat,
        [Civilian.Name] = Civilian,
    };

    /// <summary>A random everyday look for a pedestrian, from a seeded generator.</summary>
    public static CharacterLook RandomCivilian(Random random)
    {
        Color Pick(params Color[] colors) => colors[random.Next(colors.Length)];
        return Civilian with
        {
            Name = "Civilian",
            Height = 1.6f + (float)random.NextDouble() * 0.3f,
            Build = 0.9f + (float)random.NextDouble() * 0.3f,
            Skin = Pick(new(0.92f, 0.75f, 0.62f), new(0.78f, 0.57f, 0.42f), new(0.55f, 0.38f, 0.26f), new(0.36f, 0.24f, 0.16f)),
            Hair = Pick(new(0.1f, 0.07f, 0.05f), new(0.45f, 0.3f, 0.15f), new(0.8f, 0.7f, 0.45f), new(0.5f, 0.5f, 0.5f)),
            Shirt = Color.FromHsv((float)random.NextDouble(), 0.5f, 0.4f + (float)random.NextDouble() * 0.5f),
            Trousers = Pick(new(0.2f, 0.25f, 0.4f), new(0.15f, 0.15f, 0.15f), new(0.5f, 0.45f, 0.35f), new(0.3f, 0.32f, 0.3f)),
            ShortSleeves = random.Next(2) == 0,
        };
    }
}
