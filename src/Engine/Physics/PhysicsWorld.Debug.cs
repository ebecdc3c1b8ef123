using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CityPatrol.Engine;

public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _debugProxies = new();

    /// <summary>
    /// A fingerprint of every dynamic body's pose and velocity (FNV-1a over the exact bits, in creation order):
    /// two runs that simulated the same thing give the same number, and any drift in any body changes it.
    /// </summary>
    public ulong StateHash()
    {
        const ulong prime = 1099511628211UL;
        ulong hash = 14695981039346656037UL;
        void Add(float value)
        {
            uint bits = BitConverter.SingleToUInt32Bits(value);
            for (int i = 0; i < 4; i++)
            {
                hash = (hash ^ (bits & 0xFF)) * prime;
                bits >>= 8;
            }
        }
        void AddVector(in JVector v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }
        foreach (var entry in _bodies)
        {
            var j = entry.J;
            if (j.MotionType != MotionType.Dynamic) continue;
            AddVector(j.Position);
            var q = j.Orientation;
            Add(q.X);
            Add(q.Y);
            Add(q.Z);
            Add(q.W);
            AddVector(j.Velocity);
            AddVector(j.AngularVelocity);
        }
        return hash;
    }

    /// <summary>Dynamic bodies (not kinematic, not static geometry).</summary>
    public int DynamicBodyCount => _bodies.Count(b => b.J.MotionType == MotionType.Dynamic);

    /// <summary>
    /// Outlines of the colliders near a point, as world-space line segments, for a debug view: static geometry grey,
    /// awake bodies green, sleeping bodies blue, triggers yellow. Returns how many shapes were drawn.
    /// </summary>
    public int DrawColliders(Action<Vector3, Vector3, Color> line, Vector3 center, float radius, int maxShapes = 2000)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (J.IsDisposed || !JitterMath.IsFinite(center) || !(radius > 0f)) return 0;
        Flush();
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        _debugProxies.Clear();
        J.DynamicTree.Query(_debugProxies, box);
        var drawer = new SegmentDrawer(line);
        int drawn = 0;
        foreach (var proxy in _debugProxies)
        {
            if (proxy is not RigidBodyShape shape || proxy is not IBoundShape bound) continue;
            var binding = bound.Binding;
            drawer.Color = binding.IsTrigger ? Color.Yellow
                : binding.Body.IsStaticGeometry || binding.Body.Type == BodyType.Static ? Color.Gray
                : binding.Body.J.IsActive ? Color.Green : Color.Blue;
            shape.DebugDraw(drawer);
            if (++drawn >= maxShapes) break;
        }
        _debugProxies.Clear();
        return drawn;
    }

    private sealed class SegmentDrawer(Action<Vector3, Vector3, Color> line) : IDebugDrawer
    {
        public Color Color;

        public void DrawSegment(in JVector pA, in JVector pB, uint color) => line(pA.ToV(), pB.ToV(), Color);

        public void DrawTriangle(in JVector pA, in JVector pB, in JVector pC, uint color)
        {
            var a = pA.ToV();
            var b = pB.ToV();
            var c = pC.ToV();
            line(a, b, Color);
            line(b, c, Color);
            line(c, a, Color);
        }
    }
}
