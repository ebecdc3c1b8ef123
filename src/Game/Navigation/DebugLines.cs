using System.Numerics;
using CityPatrol.Engine;

namespace Brask.Traffic.Navigation;

/// <summary>What a debug view offers for drawing the road graph and test routes in world space.</summary>
public interface IDebugLines
{
    void Line(Vector3 from, Vector3 to, Color color);

    void Sphere(Vector3 center, float radius, Color color);
}
