using CityPatrol.Engine;

/// <summary>Marks a traffic car template (and its copies); it has no behaviour of its own.</summary>
public sealed class TrafficData : Component
{
}
