using System.Text.Json.Serialization;
using Brask.Core.Coding;

namespace Brask.Core.Profile;

/// <summary>The cars the player owns, by catalogue name.</summary>
public sealed class GarageData
{
    [JsonInclude] public List<CarProfile> Cars = new();

    /// <summary>Appends the car; owning a car twice is allowed.</summary>
    public void Add(string carName) => Cars.Add(new CarProfile { Name = new StringCipher(carName) });
}

public sealed class CarProfile
{
    [JsonInclude] public StringCipher Name = new();
}

/// <summary>Pick-ups already collected, per group of pick-ups in the city.</summary>
public sealed class CollectiblesData
{
    [JsonInclude] public List<CollectibleData> Data = new();

    /// <summary>The group's record; an unknown group gets a new empty record, which is then stored too.</summary>
    public CollectibleData Get(string name)
    {
        foreach (CollectibleData item in Data)
        {
            if (item.Name.Value == name) return item;
        }
        var created = new CollectibleData { Name = new StringCipher(name) };
        Data.Add(created);
        return created;
    }
}

public sealed class CollectibleData
{
    [JsonInclude] public StringCipher Name = new();

    /// <summary>Indices of the group's pick-ups already collected.</summary>
    [JsonInclude] public List<IntCipher> Indices = new();
}
