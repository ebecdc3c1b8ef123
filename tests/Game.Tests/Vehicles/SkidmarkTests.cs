/*
 * Lays tyre marks by hand and looks at the mesh that comes out. AddSkidMark returns the index of
 * the new section, and the caller passes it to the next call to continue that trail, or -1 to
 * start a new one. Quads rebuilds the mesh and keeps the quads that have an area, so the tests can
 * count joins between sections. The last test goes through a wheel's emitter in a running scene
 * instead.
 */
using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Game.Tests.Support;

namespace CityPatrol.Game.Tests.Vehicles;

/// <summary>Tyre marks: trails of sections in a ring, drawn as one mesh; emitters on every drivable car.</summary>
[Collection(GameCollection.Name)]
public sealed class SkidmarkTests : IDisposable
{
    /// <summary>
    /// Steps of 1/50 s. Field initialisers run before the constructor body, so the host exists when
    /// the constructor starts the runtime from it.
    /// </summary>
    private readonly HeadlessHost _host = new(1f / 50f);
    private readonly EngineRuntime _runtime;

    public SkidmarkTests() => _runtime = _host.StartRuntime();

    public void Dispose() => _runtime.Shutdown();

    /// <summary>
    /// maxMarks is set in the initialiser, so the ring size is known before the component joins its
    /// object.
    /// </summary>
    private static Skidmarks Holder(int maxMarks = 1024)
    {
        var obj = new SceneObject("Skidmarks");
        obj.AddComponent(new MeshRenderer());
        return obj.AddComponent(new Skidmarks { maxMarks = maxMarks });
    }

    /// <summary>The quads the mesh draws: each with its four corners.</summary>
    private static List<Vector3[]> Quads(Skidmarks marks)
    {
        marks.Rebuild();
        var mesh = marks.Mesh!;
        var quads = new List<Vector3[]>();
        for (int v = 0; v < mesh.Vertices.Length; v += 4)
        {
            var corners = mesh.Vertices[v..(v + 4)];
            // The mesh has four vertices for every place in the ring, used or not. A place with
            // nothing to draw has its corners collapsed onto one point, so corners 0 and 3
            // coincide and the quad is skipped.
            if (Vector3.Distance(corners[0], corners[3]) > 1e-4f) quads.Add(corners);
        }
        return quads;
    }

    [Fact]
    public void Two_wheels_lay_two_trails_and_a_one_step_gap_starts_a_new_one()
    {
        var marks = Holder();
        // Each wheel keeps its own last index. Sharing one would join left and right sections into
        // a zigzag across the car.
        int left = -1, right = -1;
        for (int i = 0; i < 5; i++)
        {
            left = marks.AddSkidMark(new Vector3(-1f, 0f, i), Vector3.UnitY, 0.5f, left);
            right = marks.AddSkidMark(new Vector3(1f, 0f, i), Vector3.UnitY, 0.5f, right);
        }
        var quads = Quads(marks);
        // A quad joins two sections, so five sections per wheel give four quads, eight for both.
        Assert.Equal(8, quads.Count);
        // Every quad stays on its own side: no section joins the other wheel's trail.
        Assert.All(quads, q => Assert.True(q.All(p => p.X < 0f) || q.All(p => p.X > 0f), string.Join(" ", q)));
        Assert.All(quads, q => Assert.Equal(marks.groundOffset, q[0].Y, 5));
        // Corners 2 and 3 are the two sides of the newer end, so their distance is the width of
        // the mark.
        Assert.Equal(marks.markWidth, Vector3.Distance(quads[0][2], quads[0][3]), 4);

        // The left wheel grips for one step: its trail ends, and the next section only starts a new one.
        left = -1;
        // The section at Z = 6 has no predecessor and adds no quad. The one at Z = 7 joins it and
        // makes nine, and no quad may bridge the gap from 4 to 6.
        left = marks.AddSkidMark(new Vector3(-1f, 0f, 6f), Vector3.UnitY, 0.5f, left);
        Assert.Equal(8, Quads(marks).Count);
        marks.AddSkidMark(new Vector3(-1f, 0f, 7f), Vector3.UnitY, 0.5f, left);
        var after = Quads(marks);
        Assert.Equal(9, after.Count);
        Assert.DoesNotContain(after, q => q.Any(p => MathF.Abs(p.Z - 4f) < 0.01f) && q.Any(p => MathF.Abs(p.Z - 6f) < 0.01f));
    }

    [Fact]
    public void A_lone_section_and_one_whose_predecessor_was_overwritten_draw_nothing()
    {
        var marks = Holder(maxMarks: 4);
        marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, -1);
        Assert.Empty(Quads(marks));

        // A trail of six sections in a ring of four: the two oldest are gone, so only three joins remain drawable.
        var ring = Holder(maxMarks: 4);
        int last = -1;
        // Sections 4 and 5 overwrite 0 and 1. Section 2 survives, but its predecessor is gone, so
        // what remains is 2-3, 3-4 and 4-5.
        for (int i = 0; i < 6; i++) last = ring.AddSkidMark(new Vector3(0f, 0f, i), Vector3.UnitY, 1f, last);
        var quads = Quads(ring);
        Assert.Equal(3, quads.Count);
        Assert.DoesNotContain(quads, q => q.Any(p => p.Z < 2f - 1e-4f));
        Assert.Equal(3, ring.DrawnQuads);
    }

    [Fact]
    public void Darkness_is_the_alpha_capped_at_one_and_a_negative_intensity_adds_nothing()
    {
        var marks = Holder();
        int a = marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, 3f, -1);
        marks.AddSkidMark(new Vector3(0f, 0f, 1f), Vector3.UnitY, 0.25f, a);
        // A refused section returns -1, which as the next call's last index starts a new trail,
        // and the count stays at 2.
        Assert.Equal(-1, marks.AddSkidMark(new Vector3(0f, 0f, 2f), Vector3.UnitY, -0.1f, 1));
        Assert.Equal(2, marks.numMarks);
        marks.Rebuild();
        var colors = marks.Mesh!.Colors;
        // The second section's quad starts at vertex 4. Its first two vertices carry the darkness
        // of the section before (3, capped to 1) and the last two its own 0.25, so the mark fades
        // along its length.
        int quad = 1 * 4;
        Assert.Equal(new Color(0f, 0f, 0f, 1f), colors[quad]);
        Assert.Equal(new Color(0f, 0f, 0f, 0.25f), colors[quad + 2]);
    }

    [Fact]
    public void Rebuilding_keeps_the_ring_mesh_and_allocates_nothing()
    {
        var marks = Holder();
        int last = -1;
        // 2000 sections in a ring of 1024 wrap around once, and a new trail starts every 50.
        for (int i = 0; i < 2000; i++) last = marks.AddSkidMark(new Vector3(0f, 0f, i * 0.1f), Vector3.UnitY, 0.7f, i % 50 == 0 ? -1 : last);
        var vertices = marks.Mesh!.Vertices;
        // A first rebuild before measuring keeps one-time allocations out of the count, which
        // covers this thread only.
        marks.Rebuild();
        long before = GC.GetAllocatedBytesForCurrentThread();
        marks.Rebuild();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(vertices, marks.Mesh.Vertices);
        Assert.Equal(4 * marks.maxMarks, vertices.Length);
    }

    [Fact]
    public void Without_a_holder_an_emitter_says_so_once_and_lays_nothing()
    {
        using var log = new LogCapture();
        var wheel = new SceneObject("Wheel");
        wheel.AddComponent<WheelCollider>();
        wheel.AddComponent<WheelSkidmarks>();
        // No Skidmarks object exists in this scene, so each of the ten frames finds none, yet the
        // message may appear only once.
        _host.StepFrames(10);
        Assert.Equal(1, log.Entries.Count(e => e.Text.Contains(WheelSkidmarks.NoHolderMessage)));
    }
}
