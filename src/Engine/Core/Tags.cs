namespace CityPatrol.Engine;

/// <summary>Tag names the engine itself knows; games add their own freely (tags are plain strings).</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";
    public const string Player = "Player";
}

/// <summary>
/// Named layers (0..31) and which pairs collide. Layer 0 is "Default"; games register the rest by name at start.
/// </summary>
public static class Layers
{
    private static readonly string?[] Names = new string?[32];
    private static readonly uint[] CollisionMatrix = new uint[32];

    public const int Default = 0;
    public const int IgnoreRaycast = 2;

    static Layers() => Reset();

    /// <summary>Every layer collides with every other until told otherwise.</summary>
    public static void Reset()
    {
        Array.Clear(Names);
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
        Array.Fill(CollisionMatrix, uint.MaxValue);
    }

    /// <summary>Gives a layer index a name (indices 8..31 are the game's).</summary>
    public static void Define(int index, string name)
    {
        if (index is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(index));
        Names[index] = name;
    }

    /// <summary>The index of a named layer, or -1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    public static string LayerToName(int index) => index is >= 0 and <= 31 ? Names[index] ?? "" : "";

    /// <summary>A bit mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int index = NameToLayer(name);
            if (index >= 0) mask |= 1 << index;
        }
        return mask;
    }

    public static void IgnoreCollision(int layerA, int layerB, bool ignore = true)
    {
        if (ignore)
        {
            CollisionMatrix[layerA] &= ~(1u << layerB);
            CollisionMatrix[layerB] &= ~(1u << layerA);
        }
        else
        {
            CollisionMatrix[layerA] |= 1u << layerB;
            CollisionMatrix[layerB] |= 1u << layerA;
        }
    }

    public static bool Collide(int layerA, int layerB) => (CollisionMatrix[layerA] & (1u << layerB)) != 0;

    /// <summary>A mask of every layer that <paramref name="layer"/> collides with.</summary>
    public static int CollisionMaskOf(int layer) => unchecked((int)CollisionMatrix[layer]);

    public const int AllLayers = ~0;
}
