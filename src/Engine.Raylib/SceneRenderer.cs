/*
 * Turns the renderers and lights listed in RenderWorld into an ordered series of GL calls, once
 * per Draw. Draw first fixes the frame number and the view, which the later steps read from
 * fields, then fills the light, opaque and transparent lists, sorts them and plans batches; only
 * after that does it touch GL state. DrawList then runs over the opaque and the transparent list,
 * and Draw puts raylib's matrices back. The lists are refilled on each call, while instance
 * buffers live on between frames until Sweep or Dispose frees them. DrawWorldTexts relies on the
 * view left by the last Draw.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace CityPatrol.Engine.Raylib;

/// <summary>
/// Draws <see cref="RenderWorld"/> from one camera: culls by view and distance, draws opaque meshes front to
/// back (early depth rejection matters under software GL), instanced props with one call per renderer,
/// then lines, transparent meshes back to front and particles. Mesh data stays in the game's left-handed
/// space; <see cref="Conversions.Projection"/> is the one place that meets GL's convention.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Each candidate is one bit of the int masks built by SelectLights, so this cannot go above
    /// 32.
    /// </summary>
    private const int MaxCandidateLights = 16;
    private const int SweepEveryFrames = 60;
    /// <summary>
    /// The values rlgl takes in SetCullFace.
    /// </summary>
    private const int CullFront = 0, CullBack = 1;

    /// <summary>This many or more renderers of one mesh and material in view are drawn as one instanced call.</summary>
    private const int MinAutoInstances = 3;

    /// <summary>
    /// One entry of the opaque or transparent list, in one of three forms: Instances set means an
    /// instanced renderer, BatchCount above zero means the head of an automatic run, and neither
    /// means a plain draw with World as its matrix.
    /// </summary>
    private struct DrawItem
    {
        public GpuMesh Mesh;
        public Material Material;
        public Matrix4x4 World;
        /// <summary>
        /// Bounding sphere in world space; for a plain draw it decides which lights are selected.
        /// </summary>
        public Vector3 Center;
        public float Radius;
        public InstanceBatch? Instances;

        /// <summary>Set on the first of a run of copies drawn as one instanced call: where their matrices start, and how many.</summary>
        public int BatchStart, BatchCount;
    }

    /// <summary>A mesh with a material, the unit that one instanced call can draw many of.</summary>
    private readonly record struct Pair(GpuMesh Mesh, Material Material);

    /// <summary>
    /// Compares by identity, the same test PlanAutoInstancing uses to find runs, so two
    /// equal-looking but separate materials stay separate pairs.
    /// </summary>
    private sealed class PairComparer : IEqualityComparer<Pair>
    {
        public static readonly PairComparer Instance = new();

        public bool Equals(Pair a, Pair b) => ReferenceEquals(a.Mesh, b.Mesh) && ReferenceEquals(a.Material, b.Material);

        /// <summary>
        /// The hash must come from object identity too, or it could disagree with Equals when a
        /// type overrides GetHashCode.
        /// </summary>
        public int GetHashCode(Pair p) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.Mesh), System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.Material));
    }

    private struct CandidateLight
    {
        /// <summary>
        /// Position in xyz, range in w.
        /// </summary>
        public Vector4 PositionRange;
        /// <summary>
        /// Colour times intensity in rgb. The w component is the cosine of half the spot angle, or
        /// -2 for a light without a cone, a value no cosine can reach.
        /// </summary>
        public Vector4 Color;
        public Vector4 Direction;
        /// <summary>
        /// Sort key, smallest first: the distance to the camera, or -1 for directional lights.
        /// </summary>
        public float Key;
    }

    /// <summary>An instanced renderer's copies with their bounding spheres, and the GPU buffer of those in view.</summary>
    private sealed class InstanceBatch
    {
        /// <summary>
        /// A count of -1 matches no list length, so a new batch goes through Rebuild on first use.
        /// </summary>
        public int Version = -1, Count = -1, MeshVersion = -1;
        public Mesh? Mesh;
        /// <summary>
        /// Copy of the renderer's matrices, kept to detect edits. The arrays here may be longer
        /// than Count; only the first Count entries mean anything.
        /// </summary>
        public Matrix4x4[] Source = [];
        /// <summary>
        /// World-space bounding sphere per copy, centre in xyz and radius in w.
        /// </summary>
        public Vector4[] Spheres = [];
        /// <summary>
        /// Indices into Source of the copies in view, ascending, with VisibleCount entries in use.
        /// </summary>
        public int[] Visible = [];
        public int VisibleCount;
        /// <summary>
        /// The indices whose matrices the buffer holds now; CullInstances compares them with
        /// Visible to skip an upload.
        /// </summary>
        public int[] Uploaded = [];
        /// <summary>
        /// -1 means the buffer's contents are out of date, whatever Uploaded says.
        /// </summary>
        public int UploadedCount = -1;
        public Matrix4x4[] Staging = [];
        public uint Vbo;
        /// <summary>
        /// Size of the buffer in matrices, not bytes.
        /// </summary>
        public int Capacity;
        public Vector3 Center;
        public float Radius;
        public int LastSeenFrame;
    }

    private readonly LitShader _shader;
    private readonly GpuMeshCache _meshes;
    private readonly GpuTextureCache _textures;
    private readonly EffectsRenderer _effects;
    private readonly Dictionary<InstancedMeshRenderer, InstanceBatch> _batches = new(ReferenceEqualityComparer.Instance);
    private readonly List<InstancedMeshRenderer> _staleBatches = new();

    private DrawItem[] _opaque = new DrawItem[256];
    /// <summary>
    /// Sorting moves only the keys and _opaque. The distances, groups and pairs stay in gathering
    /// order, so they match the items only until the sort.
    /// </summary>
    private long[] _opaqueKeys = new long[256];
    private float[] _opaqueDistances = new float[256];
    private int[] _opaqueGroups = new int[256];
    private int _opaqueCount;
    /// <summary>
    /// Plain and instanced draws of one material need different shader variants, so they form
    /// separate groups. Both dictionaries share one run of ids.
    /// </summary>
    private readonly Dictionary<Material, int> _plainGroups = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Material, int> _instancedGroups = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Smallest camera distance seen in each group, indexed by group id.
    /// </summary>
    private float[] _groupNearest = new float[64];
    /// <summary>
    /// Pair id per opaque item; 0 stands for an instanced renderer, which has no pair.
    /// </summary>
    private int[] _opaquePairs = new int[256];
    private readonly Dictionary<Pair, int> _pairs = new(PairComparer.Instance);
    private float[] _pairNearest = new float[64];
    /// <summary>
    /// The matrices of all automatic runs laid end to end; each run's head records where its own
    /// part begins.
    /// </summary>
    private Matrix4x4[] _autoMatrices = new Matrix4x4[256];
    private uint _autoVbo;
    private int _autoCapacity;
    private DrawItem[] _transparent = new DrawItem[64];
    /// <summary>
    /// Negated distances, so an ascending sort puts the farthest item first.
    /// </summary>
    private float[] _transparentKeys = new float[64];
    private int _transparentCount;

    /// <summary>
    /// Sorted by Key; only the first _lightCount entries belong to this frame.
    /// </summary>
    private readonly CandidateLight[] _lights = new CandidateLight[MaxCandidateLights];
    private int _lightCount;
    private readonly Vector4[] _lightPositions = new Vector4[LitShader.MaxLights];
    private readonly Vector4[] _lightColors = new Vector4[LitShader.MaxLights];
    private readonly Vector4[] _lightDirections = new Vector4[LitShader.MaxLights];

    private ViewState _view;
    private FrameLighting _lighting;
    private int _frame;

    /// <summary>
    /// The texture cache comes from the caller and Dispose leaves it alone; the shader, mesh cache
    /// and effects are created here and disposed here.
    /// </summary>
    public SceneRenderer(GpuTextureCache textures)
    {
        _shader = new LitShader();
        _meshes = new GpuMeshCache(_shader);
        _textures = textures;
        _effects = new EffectsRenderer();
    }

    /// <summary>GL draw calls of the last frame: mesh parts, instanced calls and flushes of the line and particle batches.</summary>
    public int DrawCalls { get; private set; }

    public int Triangles { get; private set; }

    /// <summary>Mesh renderers that passed culling last frame.</summary>
    public int VisibleRenderers { get; private set; }

    /// <summary>Instanced copies drawn last frame.</summary>
    public int VisibleInstances { get; private set; }

    public int UploadedMeshes => _meshes.Count;

    public EffectsRenderer Effects => _effects;

    /// <summary>
    /// A reference to the live field, so what it shows changes with the next Draw.
    /// </summary>
    public ref readonly ViewState View => ref _view;

    /// <summary>Culls and draws the 3D scene as seen from <paramref name="camera"/> into the current frame.</summary>
    public void Draw(Camera camera, int width, int height, int frame)
    {
        _frame = frame;
        DrawCalls = Triangles = VisibleRenderers = VisibleInstances = 0;
        // The view must exist before anything is gathered, because lighting, light culling and
        // renderer culling all read it.
        _view = ViewState.From(camera, width, height);
        PrepareLighting();
        CollectLights();
        CollectRenderers();
        // Keys need the nearest distance of each group and pair, which is known only once all
        // renderers are in.
        OrderOpaque();
        Array.Sort(_opaqueKeys, _opaque, 0, _opaqueCount);
        // Runs are found among neighbours, so this has to follow the sort.
        PlanAutoInstancing();
        Array.Sort(_transparentKeys, _transparent, 0, _transparentCount);

        // Flushes what raylib has queued so far, so that it is drawn under the matrices it was
        // queued with and not under the scene's.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        // The immediate batch (lines, particles) goes through the same game-space matrices.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_view.Projection));
        // System.Numerics matrices are laid out for row vectors and raylib's for column vectors,
        // hence the transposes.
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Meshes keep the game's left-handed winding, so the faces GL counts as front are the ones
        // turned away from the camera.
        Rlgl.SetCullFace(CullFront);

        // Opaque surfaces replace what is behind them: blending off saves a framebuffer read per pixel.
        Rlgl.DisableColorBlend();
        DrawList(_opaque, _opaqueCount);
        Rlgl.EnableColorBlend();

        Rlgl.DisableBackfaceCulling();
        DrawCalls += _effects.DrawLines(_view, depthTested: true);

        Rlgl.EnableBackfaceCulling();
        // Transparent surfaces still test against opaque depth but write none, so one cannot hide
        // another that is drawn after it.
        Rlgl.DisableDepthMask();
        DrawList(_transparent, _transparentCount);
        Rlgl.DisableBackfaceCulling();
        DrawCalls += _effects.DrawParticles(_view);
        // The depth mask also governs depth clears in GL; left off, it would keep the next clear
        // from touching the depth buffer.
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        // With the depth test off, these lines show through the scene.
        DrawCalls += _effects.DrawLines(_view, depthTested: false);

        // From here on the culling mode and matrices are set back for raylib's own drawing, such
        // as the 2D pass.
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);

        // Drops the references to meshes, materials and batches, so the arrays do not keep them
        // alive after the frame.
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_transparent, 0, _transparentCount);
        if (frame % SweepEveryFrames == 0) Sweep(frame);
    }

    /// <summary>Texts over the drawn scene (call after <see cref="Draw"/>, in the 2D pass).</summary>
    public void DrawWorldTexts(RaylibPainter painter) => _effects.DrawTexts(_view, painter);

    public void Dispose()
    {
        foreach (var batch in _batches.Values)
        {
            if (batch.Vbo != 0) Rlgl.UnloadVertexBuffer(batch.Vbo);
        }
        _batches.Clear();
        if (_autoVbo != 0) Rlgl.UnloadVertexBuffer(_autoVbo);
        _meshes.Dispose();
        _effects.Dispose();
        _shader.Dispose();
    }

    // ---------------------------------------------------------------- gathering

    private void PrepareLighting()
    {
        var sun = RenderSettings.SunColor * MathF.Max(0f, RenderSettings.SunIntensity);
        var ambient = RenderSettings.Ambient;
        // SunDirection is the way the light travels, so its negative points at the sun. A zero
        // direction stays zero here and falls back to straight up in the initializer below.
        var toSun = MathX.SafeNormalize(-RenderSettings.SunDirection);
        // FogRange holds the start and the reciprocal of the length, which turns a division into a
        // multiplication: fog from 50 to 250 m gives (50, 0.005). Without fog both are zero.
        _lighting = new FrameLighting
        {
            ViewProjection = _view.ViewProjection,
            SunDirection = toSun == Vector3.Zero ? Vector3.UnitY : toSun,
            SunColor = new Vector3(sun.R, sun.G, sun.B),
            SkyAmbient = new Vector3(ambient.R, ambient.G, ambient.B),
            // Light bounced off the sunlit ground keeps undersides from going black.
            GroundAmbient = new Vector3(ambient.R, ambient.G, ambient.B) * 0.55f + new Vector3(sun.R, sun.G, sun.B) * 0.06f,
            FillDirection = FillDirection(toSun),
            FillColor = new Vector3(ambient.R, ambient.G, ambient.B) * 0.4f,
            CameraPosition = _view.Position,
            FogColor = new Vector3(_view.FogColor.R, _view.FogColor.G, _view.FogColor.B),
            FogRange = _view.FogEnd > 0f ? new Vector2(_view.FogStart, 1f / MathF.Max(1e-3f, _view.FogEnd - _view.FogStart)) : Vector2.Zero,
        };
    }

    /// <summary>
    /// Points away from the sun horizontally and a little upwards: toSun (0.6, 0.8, 0) gives (-0.6,
    /// 0.21, 0), normalized to about (-0.94, 0.33, 0). With the sun overhead, or no direction at
    /// all, there is no horizontal part to flip, so the X axis is used.
    /// </summary>
    private static Vector3 FillDirection(Vector3 toSun)
    {
        var away = new Vector3(-toSun.X, 0f, -toSun.Z);
        return away.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(away + new Vector3(0f, 0.35f * away.Length(), 0f));
    }

    /// <summary>The local lights that can touch what is in view, nearest to the camera first.</summary>
    private void CollectLights()
    {
        _lightCount = 0;
        foreach (var light in RenderWorld.Lights)
        {
            if (light.Intensity <= 0f || !light.IsActiveAndEnabled) continue;
            var obj = light.Object;
            var color = light.Color * light.Intensity;
            // For a spot of 60 degrees the w component of the colour is cos 30°, about 0.866.
            var candidate = new CandidateLight
            {
                Color = new Vector4(color.R, color.G, color.B, light.Kind == LightKind.Spot ? MathF.Cos(MathX.Clamp(light.SpotAngle, 1f, 179f) * 0.5f * MathX.Deg2Rad) : -2f),
                Direction = new Vector4(obj.Forward, 0f),
            };
            if (light.Kind == LightKind.Directional)
            {
                // Far up its beam with a longer reach: the shader needs no case of its own for it.
                candidate.PositionRange = new Vector4(_view.Position - obj.Forward * 1e5f, 1e7f);
                candidate.Color.W = -2f;
                // Below any distance, so directional lights sort ahead of local ones and are not
                // pushed out by them.
                candidate.Key = -1f;
            }
            else
            {
                // Range matters only to local lights, which is why the test sits in this branch.
                if (light.Range <= 0f) continue;
                var position = obj.Position;
                float distance = Vector3.Distance(position, _view.Position);
                if (_view.FullyFogged(distance, light.Range) || !_view.SphereInView(position, light.Range)) continue;
                candidate.PositionRange = new Vector4(position, light.Range);
                candidate.Key = distance;
            }
            InsertLight(candidate);
        }
    }

    /// <summary>
    /// Insertion into a sorted array of fixed size. Lights with equal keys keep the order they
    /// arrived in, and once the array is full the farthest one drops out.
    /// </summary>
    private void InsertLight(in CandidateLight light)
    {
        int at = _lightCount;
        while (at > 0 && _lights[at - 1].Key > light.Key) at--;
        // Reached only when the array is full and this light is no nearer than the last one kept.
        if (at >= MaxCandidateLights) return;
        // With 16 lights held this is 15, so the shift below overwrites the farthest; otherwise it
        // is the first free slot. Shifting runs from the end so that no entry is overwritten
        // before it is moved.
        int last = Math.Min(_lightCount, MaxCandidateLights - 1);
        for (int i = last; i > at; i--) _lights[i] = _lights[i - 1];
        _lights[at] = light;
        if (_lightCount < MaxCandidateLights) _lightCount++;
    }

    private void CollectRenderers()
    {
        _opaqueCount = _transparentCount = 0;
        foreach (var renderer in RenderWorld.MeshRenderers)
        {
            var mesh = renderer.Mesh;
            var material = renderer.Material;
            if (mesh is null || material is null || !renderer.IsActiveAndEnabled) continue;
            // The bounds used for culling come from the GPU mesh, so the cache is asked before it
            // is known whether the renderer is in view.
            var gpu = _meshes.Get(mesh, _frame);
            if (gpu is null) continue;
            var obj = renderer.Object;
            var world = obj.LocalToWorld;
            var center = Vector3.Transform(gpu.BoundsCenter, world);
            // The largest axis scale keeps the sphere around the mesh under uneven scaling: radius
            // 2 at scale (1, 3, 2) becomes 6.
            float radius = gpu.BoundsRadius * Conversions.MaxAbs(obj.LossyScale);
            float distance = Vector3.Distance(center, _view.Position);
            // Measured to the near edge of the sphere, so a large object stays until all of it is
            // past the limit. Zero or less means no limit.
            if (renderer.DrawDistance > 0f && distance - radius > renderer.DrawDistance) continue;
            if (_view.FullyFogged(distance, radius) || !_view.SphereInView(center, radius)) continue;
            Add(new DrawItem { Mesh = gpu, Material = material, World = world, Center = center, Radius = radius }, distance);
            VisibleRenderers++;
        }
        foreach (var renderer in RenderWorld.InstancedRenderers)
        {
            var mesh = renderer.Mesh;
            var material = renderer.Material;
            if (mesh is null || material is null || renderer.Instances.Count == 0 || !renderer.IsActiveAndEnabled) continue;
            var gpu = _meshes.Get(mesh, _frame);
            if (gpu is null) continue;
            var batch = CullInstances(renderer, mesh, gpu);
            if (batch is null) continue;
            // World is the identity because each copy brings its own matrix in the instance
            // buffer.
            Add(new DrawItem { Mesh = gpu, Material = material, World = Matrix4x4.Identity, Center = batch.Center, Radius = batch.Radius, Instances = batch },
                Vector3.Distance(batch.Center, _view.Position));
        }
    }

    /// <summary>
    /// Files an item in the transparent or opaque list. Opaque items also get a group and a pair
    /// id, and both nearest distances are updated for OrderOpaque.
    /// </summary>
    private void Add(in DrawItem item, float distance)
    {
        if (item.Material.Transparent)
        {
            if (_transparentCount == _transparent.Length)
            {
                Array.Resize(ref _transparent, _transparent.Length * 2);
                Array.Resize(ref _transparentKeys, _transparent.Length);
            }
            _transparent[_transparentCount] = item;
            _transparentKeys[_transparentCount++] = -distance;
            return;
        }
        if (_opaqueCount == _opaque.Length)
        {
            // The five arrays share one index and must grow together; the later calls use the new
            // length of _opaque.
            Array.Resize(ref _opaque, _opaque.Length * 2);
            Array.Resize(ref _opaqueKeys, _opaque.Length);
            Array.Resize(ref _opaqueDistances, _opaque.Length);
            Array.Resize(ref _opaqueGroups, _opaque.Length);
            Array.Resize(ref _opaquePairs, _opaque.Length);
        }
        var groups = item.Instances is null ? _plainGroups : _instancedGroups;
        if (!groups.TryGetValue(item.Material, out int group))
        {
            // The sum of both counts is the next free id, so ids stay unique across the two
            // dictionaries.
            group = _plainGroups.Count + _instancedGroups.Count;
            groups.Add(item.Material, group);
            // Ids rise by one at a time, so testing for equality is enough to catch the first one
            // that does not fit.
            if (group == _groupNearest.Length) Array.Resize(ref _groupNearest, group * 2);
            _groupNearest[group] = float.MaxValue;
        }
        _groupNearest[group] = MathF.Min(_groupNearest[group], distance);
        int pair = 0;
        if (item.Instances is null)
        {
            var key = new Pair(item.Mesh, item.Material);
            if (!_pairs.TryGetValue(key, out pair))
            {
                // Starts at 1, leaving 0 to mean no pair.
                pair = _pairs.Count + 1;
                _pairs.Add(key, pair);
                if (pair >= _pairNearest.Length) Array.Resize(ref _pairNearest, _pairNearest.Length * 2);
                _pairNearest[pair] = float.MaxValue;
            }
            _pairNearest[pair] = MathF.Min(_pairNearest[pair], distance);
        }
        _opaquePairs[_opaqueCount] = pair;
        _opaque[_opaqueCount] = item;
        _opaqueDistances[_opaqueCount] = distance;
        _opaqueGroups[_opaqueCount++] = group;
    }

    /// <summary>
    /// Opaque draws go material by material (each change of uniforms costs the software driver more than the draw),
    /// groups ordered by their nearest member and front to back within; copies of one mesh sit together so they
    /// can share one instanced call.
    /// </summary>
    private void OrderOpaque()
    {
        for (int i = 0; i < _opaqueCount; i++)
        {
            int group = _opaqueGroups[i], pair = _opaquePairs[i];
            long groupDm = Decimetres(_groupNearest[group]);
            // Copies in a pair all take the distance of their nearest one. Their keys come out
            // equal, which keeps them adjacent after the sort, in no set order among themselves.
            long itemDm = Decimetres(pair > 0 ? _pairNearest[pair] : _opaqueDistances[i]);
            // 20 bits of distance, 12 of group, 20 of distance, 12 of pair. Ids past 4096 only blur the order:
            // batching compares the actual mesh and material.
            _opaqueKeys[i] = groupDm << 44 | (long)(group & 0xFFF) << 32 | itemDm << 12 | (long)(pair & 0xFFF);
        }
        // Ids index the nearest-distance arrays and are valid for one frame; clearing restarts the
        // numbering for the next gathering.
        _plainGroups.Clear();
        _instancedGroups.Clear();
        _pairs.Clear();
    }

    /// <summary>
    /// Truncates to whole decimetres and clamps to the 20 bits the key has for a distance: 12.37 m
    /// becomes 123, and anything from 104857.5 m up becomes 1048575.
    /// </summary>
    private static long Decimetres(float metres) => (long)MathX.Clamp(metres * 10f, 0f, (1 << 20) - 1);

    /// <summary>Finds runs of one mesh and material and uploads their matrices for instanced drawing.</summary>
    private void PlanAutoInstancing()
    {
        // Matrices placed so far, which is also where the next run starts.
        int used = 0;
        for (int i = 0; i < _opaqueCount;)
        {
            ref var first = ref _opaque[i];
            int run = 1;
            if (first.Instances is null)
            {
                // Compares the objects themselves, since the ids in the key are cut to 12 bits and
                // two pairs may share one.
                while (i + run < _opaqueCount && _opaque[i + run].Instances is null
                    && ReferenceEquals(_opaque[i + run].Mesh, first.Mesh) && ReferenceEquals(_opaque[i + run].Material, first.Material)) run++;
            }
            // Sorted items A A A A B B give one batch with start 0 and count 4, while the two Bs
            // stay plain draws with a BatchCount of 0.
            if (run >= MinAutoInstances)
            {
                if (used + run > _autoMatrices.Length) Array.Resize(ref _autoMatrices, Math.Max(used + run, _autoMatrices.Length * 2));
                // Written through the reference into _opaque. Only the head carries the count;
                // DrawList steps over the rest of the run.
                first.BatchStart = used;
                first.BatchCount = run;
                for (int k = 0; k < run; k++) _autoMatrices[used + k] = _opaque[i + k].World;
                used += run;
            }
            i += run;
        }
        // No head was marked, so nothing will read the buffer this frame and its old contents do
        // not matter.
        if (used == 0) return;
        if (_autoVbo == 0 || _autoCapacity < used)
        {
            if (_autoVbo != 0) Rlgl.UnloadVertexBuffer(_autoVbo);
            // Sized to the whole CPU array, so the buffer is replaced only when that array has
            // grown.
            _autoCapacity = Math.Max(used, _autoMatrices.Length);
            _autoVbo = Rlgl.LoadVertexBuffer(null, _autoCapacity * sizeof(Matrix4x4), true);
        }
        fixed (Matrix4x4* data = _autoMatrices)
            Rlgl.UpdateVertexBuffer(_autoVbo, data, used * sizeof(Matrix4x4), 0);
    }

    /// <summary>The batch with the copies in view uploaded, or null when none is.</summary>
    private InstanceBatch? CullInstances(InstancedMeshRenderer renderer, Mesh mesh, GpuMesh gpu)
    {
        if (!_batches.TryGetValue(renderer, out var batch))
        {
            batch = new InstanceBatch();
            _batches.Add(renderer, batch);
        }
        // Set before culling, so a batch that is merely out of view does not age towards eviction.
        batch.LastSeenFrame = _frame;
        // A view straight into the list's storage, without a copy; the list must not change size
        // while it is in use.
        var instances = CollectionsMarshal.AsSpan(renderer.Instances);
        if (batch.Version != renderer.Version || batch.Count != instances.Length || batch.MeshVersion != gpu.Version || !ReferenceEquals(batch.Mesh, mesh))
            Rebuild(batch, renderer, mesh, gpu, instances);
        else if (!instances.SequenceEqual(batch.Source.AsSpan(0, instances.Length)))
            Rebuild(batch, renderer, mesh, gpu, instances); // edited in place without a version bump

        // One test on the sphere around all copies spares the loop when the whole batch is out of
        // view.
        float distance = Vector3.Distance(batch.Center, _view.Position);
        if (_view.FullyFogged(distance, batch.Radius) || !_view.SphereInView(batch.Center, batch.Radius)) return null;

        int visible = 0;
        var spheres = batch.Spheres;
        for (int i = 0; i < batch.Count; i++)
        {
            var s = spheres[i];
            var c = new Vector3(s.X, s.Y, s.Z);
            if (_view.FullyFogged(Vector3.Distance(c, _view.Position), s.W) || !_view.SphereInView(c, s.W)) continue;
            batch.Visible[visible++] = i;
        }
        batch.VisibleCount = visible;
        if (visible == 0) return null;
        VisibleInstances += visible;

        // The same indices mean the same matrices, because Rebuild resets UploadedCount whenever
        // Source changes. With a still camera nothing is uploaded.
        bool same = visible == batch.UploadedCount && batch.Visible.AsSpan(0, visible).SequenceEqual(batch.Uploaded.AsSpan(0, visible));
        if (!same)
        {
            for (int i = 0; i < visible; i++) batch.Staging[i] = batch.Source[batch.Visible[i]];
            if (batch.Vbo == 0 || batch.Capacity < visible)
            {
                if (batch.Vbo != 0) Rlgl.UnloadVertexBuffer(batch.Vbo);
                // Room for all copies, so turning the camera to see more of them does not force a
                // new buffer.
                batch.Capacity = Math.Max(visible, batch.Count);
                batch.Vbo = Rlgl.LoadVertexBuffer(null, batch.Capacity * sizeof(Matrix4x4), true);
            }
            // A row-vector System.Numerics matrix read as four GL columns is exactly its column-vector form.
            fixed (Matrix4x4* data = batch.Staging)
                Rlgl.UpdateVertexBuffer(batch.Vbo, data, visible * sizeof(Matrix4x4), 0);
            Array.Copy(batch.Visible, batch.Uploaded, visible);
            batch.UploadedCount = visible;
        }
        return batch;
    }

    /// <summary>
    /// Takes over the renderer's matrices and works out the bounds of each copy and of the whole
    /// batch. The list must not be empty, or the box below stays inside out; CollectRenderers skips
    /// empty ones.
    /// </summary>
    private static void Rebuild(InstanceBatch batch, InstancedMeshRenderer renderer, Mesh mesh, GpuMesh gpu, ReadOnlySpan<Matrix4x4> instances)
    {
        batch.Version = renderer.Version;
        batch.Count = instances.Length;
        batch.MeshVersion = gpu.Version;
        batch.Mesh = mesh;
        if (batch.Source.Length < instances.Length)
        {
            // The old contents need no copying: the matrices and spheres are rewritten below, and
            // the index arrays and staging are refilled by CullInstances.
            int size = Math.Max(instances.Length, batch.Source.Length * 2);
            batch.Source = new Matrix4x4[size];
            batch.Spheres = new Vector4[size];
            batch.Visible = new int[size];
            batch.Uploaded = new int[size];
            batch.Staging = new Matrix4x4[size];
        }
        instances.CopyTo(batch.Source);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < instances.Length; i++)
        {
            ref readonly var m = ref instances[i];
            var c = Vector3.Transform(gpu.BoundsCenter, m);
            float r = gpu.BoundsRadius * Conversions.MaxAxisScale(m);
            batch.Spheres[i] = new Vector4(c, r);
            // Grows a box around the spheres, not just their centres.
            min = Vector3.Min(min, c - new Vector3(r));
            max = Vector3.Max(max, c + new Vector3(r));
        }
        batch.Center = (min + max) * 0.5f;
        // Half the diagonal of the box. Spheres of radius 1 at x = 0 and x = 10 give a box from
        // (-1, -1, -1) to (11, 1, 1), so the centre is (5, 0, 0) and the radius about 6.16.
        batch.Radius = (max - min).Length() * 0.5f;
        batch.UploadedCount = -1;
    }

    // ---------------------------------------------------------------- drawing

    private void DrawList(DrawItem[] items, int count)
    {
        if (count == 0) return;
        LitShader.Variant? current = null;
        Material? lastMaterial = null;
        int lastLights = -1;
        // NaN equals no ordinary number, so the first plain draw uploads its matrix.
        var lastWorld = new Matrix4x4(float.NaN, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        Rlgl.ActiveTextureSlot(0);
        for (int i = 0; i < count; i++)
        {
            ref var item = ref items[i];
            // Plain draws pick lights by their own sphere, whereas a batch shares one set among
            // its copies.
            bool single = item.Instances is null && item.BatchCount == 0;
            int lights = single ? SelectLights(item.Center, item.Radius) : SelectNearestLights();
            int flags = (single ? 0 : LitShader.InstancedFlag)
                | (item.Material.Texture is null ? 0 : LitShader.TexturedFlag)
                | LitShader.LightFlags(System.Numerics.BitOperations.PopCount((uint)lights));
            var variant = _shader[flags];
            if (variant != current)
            {
                current = variant;
                Rlgl.EnableShader(variant.Shader.Id);
                // A program keeps its uniforms, so frame-wide values are set once per variant and
                // frame; the transparent pass reuses what the opaque pass set.
                if (variant.FrameSet != _frame)
                {
                    variant.SetFrame(_lighting);
                    variant.FrameSet = _frame;
                }
                // Uniforms belong to each program: what was set on another one says nothing about this one.
                lastMaterial = null;
                lastLights = -1;
                lastWorld.M11 = float.NaN;
            }
            if (!ReferenceEquals(item.Material, lastMaterial))
            {
                lastMaterial = item.Material;
                BindMaterial(variant, item.Material);
            }
            if (lights != 0 && lights != lastLights)
            {
                lastLights = lights;
                UploadLights(variant, lights);
            }
            if (item.Instances is not null)
            {
                DrawInstanced(variant, item.Mesh, item.Instances.Vbo, 0, item.Instances.VisibleCount);
            }
            else if (item.BatchCount > 0)
            {
                DrawInstanced(variant, item.Mesh, _autoVbo, item.BatchStart, item.BatchCount);
                // Copies of instanced renderers were already counted in CullInstances, so only
                // automatic batches are added here.
                VisibleInstances += item.BatchCount;
                // The loop's own increment supplies the last step: a run of 4 at index 10 moves i
                // to 13, and the next pass starts at 14.
                i += item.BatchCount - 1;
            }
            else
            {
                // Merged scenery sits at the identity: unchanged uniforms spare the GL driver work per draw.
                if (!item.World.Equals(lastWorld))
                {
                    lastWorld = item.World;
                    LitShader.Variant.SetMatrix(variant.Model, item.World);
                }
                foreach (var part in item.Mesh.Parts)
                {
                    Rlgl.EnableVertexArray(part.Vao);
                    Rlgl.DrawVertexArrayElements(0, part.IndexCount, null);
                    DrawCalls++;
                }
                Triangles += item.Mesh.TriangleCount;
            }
        }
        // Unbinds the scene's state and rebinds raylib's default texture, so the line and particle
        // batches that follow do not inherit it.
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
    }

    private void BindMaterial(LitShader.Variant variant, Material material)
    {
        var texture = material.Texture;
        // A material without a texture gets raylib's default one, which is plain white.
        Rlgl.EnableTexture(texture is null ? Rlgl.GetTextureIdDefault() : _textures.GetForSurface(texture, _frame).Id);
        variant.SetSurface(material.Color, material.Emission, material.Unlit);
    }

    /// <summary>Draws <paramref name="count"/> copies whose matrices start at <paramref name="first"/> in an instance buffer.</summary>
    private void DrawInstanced(LitShader.Variant variant, GpuMesh mesh, uint buffer, int first, int count)
    {
        // A negative location means the shader has no instance attribute to feed, so nothing is
        // drawn or counted.
        if (variant.InstanceAttribute < 0) return;
        uint location = (uint)variant.InstanceAttribute;
        // In bytes: a run starting at matrix 5 begins at 5 * 64 = 320.
        int offset = first * sizeof(Matrix4x4);
        foreach (var part in mesh.Parts)
        {
            Rlgl.EnableVertexArray(part.Vao);
            // Must be bound before the attributes are set, because GL ties each attribute to the
            // buffer bound at that moment.
            Rlgl.EnableVertexBuffer(buffer);
            // A matrix attribute takes four locations in a row, one 16-byte column each; from
            // offset 320 they read at 320, 336, 352 and 368.
            for (uint k = 0; k < 4; k++)
            {
                Rlgl.SetVertexAttribute(location + k, 4, Rlgl.FLOAT, false, sizeof(Matrix4x4), offset + (int)(k * 16));
                Rlgl.EnableVertexAttribute(location + k);
                // A divisor of 1 advances the matrix once per copy instead of once per vertex.
                Rlgl.SetVertexAttributeDivisor(location + k, 1);
            }
            Rlgl.DrawVertexArrayElementsInstanced(0, part.IndexCount, null, count);
            // The vertex array is shared with plain draws: leave no per-instance stream switched on in it.
            for (uint k = 0; k < 4; k++) Rlgl.DisableVertexAttribute(location + k);
            Rlgl.DisableVertexBuffer();
            DrawCalls++;
        }
        Triangles += mesh.TriangleCount * count;
    }

    /// <summary>Up to four candidate lights that reach the sphere, as a bit mask over the candidates.</summary>
    private int SelectLights(Vector3 center, float radius)
    {
        int mask = 0, taken = 0;
        // Candidates run from nearest to farthest from the camera, so when more than the limit
        // reach the sphere, those nearest the camera win, not those nearest the object.
        for (int i = 0; i < _lightCount && taken < LitShader.MaxLights; i++)
        {
            var p = _lights[i].PositionRange;
            if (p.W > 0f)
            {
                float reach = radius + p.W;
                // Two spheres touch when their centres are no farther apart than the sum of their
                // radii; squares avoid the root. A directional light passes because its reach far
                // exceeds its offset.
                if (Vector3.DistanceSquared(new Vector3(p.X, p.Y, p.Z), center) > reach * reach) continue;
            }
            mask |= 1 << i;
            taken++;
        }
        return mask;
    }

    /// <summary>Instanced copies spread wide: they share the lights nearest the camera.</summary>
    private int SelectNearestLights() => (1 << Math.Min(_lightCount, LitShader.MaxLights)) - 1;

    /// <summary>
    /// Packs the chosen candidates into the front of the arrays: mask 9 (bits 0 and 3) puts
    /// candidates 0 and 3 into slots 0 and 1. Slots from n on may hold older values, so n is passed
    /// along.
    /// </summary>
    private void UploadLights(LitShader.Variant variant, int mask)
    {
        int n = 0;
        for (int i = 0; i < _lightCount && n < LitShader.MaxLights; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            _lightPositions[n] = _lights[i].PositionRange;
            _lightColors[n] = _lights[i].Color;
            _lightDirections[n] = _lights[i].Direction;
            n++;
        }
        fixed (Vector4* p = _lightPositions)
        fixed (Vector4* c = _lightColors)
        fixed (Vector4* d = _lightDirections)
            variant.SetLights(n, p, c, d);
    }

    private void Sweep(int frame)
    {
        _meshes.Sweep(frame);
        _textures.Sweep(frame);
        foreach (var (renderer, batch) in _batches)
        {
            // LastSeenFrame moves only while the renderer is listed, active and has copies to
            // draw, so removed or disabled renderers age out here.
            if (frame - batch.LastSeenFrame > GpuMeshCache.EvictAfterFrames) _staleBatches.Add(renderer);
        }
        foreach (var renderer in _staleBatches)
        {
            var batch = _batches[renderer];
            // The garbage collector does not free GL buffers, so this one must go before the entry
            // that holds its id.
            if (batch.Vbo != 0) Rlgl.UnloadVertexBuffer(batch.Vbo);
            _batches.Remove(renderer);
        }
        // A leftover entry would make the lookup above throw in the next sweep, since its batch is
        // gone.
        _staleBatches.Clear();
    }
}
