using System.Numerics;
using CityPatrol.Engine;

/// <summary>
/// The scene's one holder of tyre marks: a ring of mark sections, drawn for every car at once as a single mesh.
/// A section joins its trail's previous one; the oldest sections are overwritten when the ring is full.
/// </summary>
/// <remarks>
/// The mesh keeps a quad per ring slot for its whole life (slots without a drawable section collapse to a point),
/// so a rebuild writes into the same arrays, allocates nothing and is uploaded in place.
/// </remarks>
public sealed class Skidmarks : Component
{
    public const string LogPrefix = "[Skidmarks] ";

    public int maxMarks = 1024;

    /// <summary>Metres.</summary>
    public float markWidth = 0.275f;

    /// <summary>Lift above the ground along its normal, metres.</summary>
    public float groundOffset = 0.02f;

    public int numMarks;
    public markSection[] skidmarks = [];
    public bool updated;

    private Mesh? _mesh;
    private int _drawn;
    private int _addedThisRun;

    /// <summary>One section of a trail.</summary>
    public struct markSection
    {
        public Vector3 pos;
        public Vector3 normal;
        public Vector4 tangent;
        public Vector3 posl;
        public Vector3 posr;

        /// <summary>0..1: the mark's darkness.</summary>
        public float intensity;

        /// <summary>Mark number of the previous section of the same trail; −1 starts a trail.</summary>
        public int lastIndex;
    }

    /// <summary>Quads drawn by the last rebuild.</summary>
    public int DrawnQuads => _drawn;

    /// <summary>Marks added since the holder was created.</summary>
    public int AddedMarks => _addedThisRun;

    public Mesh? Mesh => _mesh;

    /// <summary>Tyre marks are dark and see-through where they are faint.</summary>
    public static Material CreateMaterial() => new("Skidmarks", Color.White) { Transparent = true };

    /// <summary>The scene's holder, added with its mesh renderer (idempotent).</summary>
    public static Skidmarks Ensure(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Find<Skidmarks>() is { } existing) return existing;
        var holder = new SceneObject("Skidmarks");
        holder.AddComponent(new MeshRenderer { Material = CreateMaterial() });
        return holder.AddComponent<Skidmarks>();
    }

    protected override void OnCreated()
    {
        maxMarks = Math.Max(1, maxMarks);
        skidmarks = new markSection[maxMarks];
        for (int i = 0; i < maxMarks; i++) skidmarks[i].lastIndex = -1;
        var renderer = GetComponent<MeshRenderer>() ?? Object.AddComponent(new MeshRenderer { Material = CreateMaterial() });
        renderer.Material ??= CreateMaterial();
        _mesh = renderer.Mesh ??= new Mesh("Skidmarks");
        AllocateRing(_mesh, maxMarks);
    }

    protected override void OnFirstFrame()
    {
        // Sections are kept in world space, so the holder must sit at the origin.
        if (Object.Position.LengthSquared() >= 1e-10f) Object.Position = Vector3.Zero;
        Object.Rotation = Quaternion.Identity;
    }

    /// <summary>Adds a section at <paramref name="pos"/>; its number, or −1 when nothing was added (negative intensity).</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        if (skidmarks.Length == 0 || !(intensity >= 0f) || !MathX.IsFinite(pos) || !MathX.IsFinite(normal)) return -1;
        intensity = MathF.Min(intensity, 1f);
        ref var section = ref skidmarks[numMarks % maxMarks];
        section.pos = pos + normal * groundOffset;
        section.normal = normal;
        section.intensity = intensity;
        section.lastIndex = lastIndex;
        if (lastIndex != -1)
        {
            ref var prev = ref skidmarks[lastIndex % maxMarks];
            var along = section.pos - prev.pos;
            var side = Vector3.Cross(along, normal);
            side = side.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(side);
            var half = side * markWidth * 0.5f;
            section.posl = section.pos + half;
            section.posr = section.pos - half;
            section.tangent = new Vector4(side, 1f);
            if (prev.lastIndex == -1)
            {
                prev.tangent = section.tangent;
                prev.posl = section.pos + half;
                prev.posr = section.pos - half;
            }
        }
        int index = numMarks;
        numMarks++;
        _addedThisRun++;
        updated = true;
        return index;
    }

    protected override void OnAfterFrame()
    {
        if (!updated) return;
        updated = false;
        Rebuild();
    }

    /// <summary>Writes every ring slot's quad: drawn where the section's predecessor is still in the ring.</summary>
    public void Rebuild()
    {
        if (_mesh is not { } mesh) return;
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        int count = Math.Min(numMarks, maxMarks);
        int drawn = 0;
        for (int i = 0; i < maxMarks; i++)
        {
            int v = i * 4;
            ref var section = ref skidmarks[i];
            if (i < count && IsDrawn(section.lastIndex, numMarks, maxMarks))
            {
                ref var prev = ref skidmarks[section.lastIndex % maxMarks];
                vertices[v] = prev.posl;
                vertices[v + 1] = prev.posr;
                vertices[v + 2] = section.posl;
                vertices[v + 3] = section.posr;
                normals[v] = normals[v + 1] = prev.normal;
                normals[v + 2] = normals[v + 3] = section.normal;
                colors[v] = colors[v + 1] = new Color(0f, 0f, 0f, prev.intensity);
                colors[v + 2] = colors[v + 3] = new Color(0f, 0f, 0f, section.intensity);
                drawn++;
            }
            else
            {
                vertices[v] = vertices[v + 1] = vertices[v + 2] = vertices[v + 3] = section.pos;
                colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = default;
            }
        }
        _drawn = drawn;
        mesh.MarkChanged();
    }

    /// <summary>
    /// A section is drawn when it continues a trail whose previous section is still in the ring. The oldest mark
    /// still there is number <paramref name="numMarks"/> − <paramref name="maxMarks"/>, so that one counts too.
    /// </summary>
    public static bool IsDrawn(int lastIndex, int numMarks, int maxMarks) => lastIndex != -1 && lastIndex >= numMarks - maxMarks;

    private static void AllocateRing(Mesh mesh, int slots)
    {
        var uvs = new Vector2[slots * 4];
        var indices = new int[slots * 6];
        for (int i = 0; i < slots; i++)
        {
            int v = i * 4;
            uvs[v] = new Vector2(0, 0);
            uvs[v + 1] = new Vector2(1, 0);
            uvs[v + 2] = new Vector2(0, 1);
            uvs[v + 3] = new Vector2(1, 1);
            int t = i * 6;
            indices[t] = v;
            indices[t + 1] = v + 2;
            indices[t + 2] = v + 1;
            indices[t + 3] = v + 2;
            indices[t + 4] = v + 3;
            indices[t + 5] = v + 1;
        }
        var normals = new Vector3[slots * 4];
        Array.Fill(normals, Vector3.UnitY);
        mesh.Vertices = new Vector3[slots * 4];
        mesh.Normals = normals;
        mesh.Colors = new Color[slots * 4];
        mesh.Uvs = uvs;
        mesh.Indices = indices;
        mesh.MarkChanged();
    }
}

/// <summary>
/// On a wheel collider of a drivable car: lays a tyre mark each physics step while the wheel slides sideways,
/// darker with the slide; the trail ends when the wheel grips again or leaves the ground.
/// </summary>
public sealed class WheelSkidmarks : Component
{
    public const string NoHolderMessage = "No skidmarks object found. Skidmarks will not be drawn";

    public SceneObject? skidCaller;

    /// <summary>Sideways slip (the wheel collider's scale) above which a mark is laid.</summary>
    public float startSlipValue = 0.4f;

    public Skidmarks? skidmarks;
    public int lastSkidmark = -1;
    public WheelCollider? wheel_col;

    private Rigidbody? _body;

    protected override void OnFirstFrame()
    {
        skidCaller = Object.Root;
        wheel_col = GetComponent<WheelCollider>();
        _body = skidCaller.GetComponent<Rigidbody>();
        skidmarks = Object.Scene?.Find<Skidmarks>();
        if (skidmarks is null) Log.Message(Skidmarks.LogPrefix + NoHolderMessage);
    }

    protected override void OnPhysicsStep()
    {
        if (skidmarks is not { IsAlive: true } holder || wheel_col is not { } wheel) return;
        if (!wheel.GetGroundHit(out var contact) || MathF.Abs(contact.SidewaysSlip) <= startSlipValue)
        {
            lastSkidmark = -1;
            return;
        }
        // Laid a little ahead, where the wheel will be when the mesh is drawn.
        var ahead = (_body?.Velocity ?? Vector3.Zero) * 2f * Clock.FixedDeltaTime;
        lastSkidmark = holder.AddSkidMark(contact.Point + ahead, contact.Normal, MathF.Abs(contact.SidewaysSlip) * 0.5f, lastSkidmark);
    }

    protected override void OnDisabled() => lastSkidmark = -1;
}
