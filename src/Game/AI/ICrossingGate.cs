using System.Numerics;

namespace CityPatrol.Game.AI;

/// <summary>
/// Whether a walker may step onto the zebra crossing at a point now (no car about to pass). A scene that has
/// traffic sets one as scene data (<c>scene.SetData&lt;ICrossingGate&gt;(...)</c>); without one, walkers always may.
/// </summary>
public interface ICrossingGate
{
    bool MayCross(Vector3 point);
}
