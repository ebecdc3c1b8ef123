using System.Reflection;

namespace CityPatrol.Game.Tests.Support;

/// <summary>Reads private stored fields, to see what a memory scanner or the save file would see.</summary>
public static class Fields
{
    public static T Get<T>(object instance, string name) =>
        (T)instance.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.GetValue(instance)!;
}
