using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace CityPatrol.Content.City;

/// <summary>
/// The signal heads of every lit junction: a pole at the kerb of each approach, beside its stop line,
/// with a head of three lamps facing the coming cars. Poles and heads are one instanced draw; lamps
/// are six (three colours, lit and dark), their copies moved between the two as the lights change.
/// </summary>
public sealed class SignalHeads : Component
{
    private const float PoleHeight = 3.1f;
    private static readonly Color Red = new(0.95f, 0.12f, 0.08f), Amber = new(1f, 0.62f, 0.05f), Green = new(0.1f, 0.9f, 0.35f);

    /// <summary>The lamps from the top down.</summary>
    private static readonly SignalState[] LampOf = [SignalState.Red, SignalState.Amber, SignalState.Green];

    private readonly List<Head> _heads = new();
    private readonly InstancedMeshRenderer[] _lit = new InstancedMeshRenderer[3];
    private readonly InstancedMeshRenderer[] _dark = new InstancedMeshRenderer[3];
    private SignalState[] _shown = [];

    private readonly record struct Head(TrafficSignal Signal, int Arm, Matrix4x4 Pose);

    /// <summary>Number of heads (one per approach of a lit junction).</summary>
    public int Count => _heads.Count;

    /// <summary>The state each head shows, in build order (what was drawn last).</summary>
    public IReadOnlyList<SignalState> Shown => _shown;

    public static SignalHeads Build(CityPlan plan, SceneObject parent)
    {
        var obj = new SceneObject("Signal heads", parent);
        var heads = obj.AddComponent<SignalHeads>();
        var metal = new Color(0.2f, 0.21f, 0.22f);
        var pole = new MeshBuilder();
        pole.AddCylinder(0.07f, PoleHeight, 6, Matrix4x4.Identity, metal, caps: false);
        pole.AddBox(new Vector3(0f, PoleHeight - 0.45f, 0.05f), new Vector3(0.34f, 1.0f, 0.22f), new Color(0.08f, 0.08f, 0.09f));
        var lamp = new MeshBuilder();
        lamp.AddBox(new Vector3(0f, 0f, 0.17f), new Vector3(0.22f, 0.22f, 0.06f), Color.White);
        var lampMesh = lamp.ToMesh("Signal lamp");

        var poles = new List<Matrix4x4>();
        foreach (var junction in plan.Junctions)
        {
            if (junction.Signal is not { } signal) continue;
            foreach (int arm in junction.Paths.Select(p => p.FromArm).Where(a => a >= 0).Distinct().Order())
            {
                var outward = RoadNode.ArmDirection(arm);
                var heading = -outward; // the way the approaching cars drive
                var right = Vector3.Cross(Vector3.UnitY, heading);
                float half = arm % 2 == 0 ? junction.HalfSize.X : junction.HalfSize.Y;
                float kerb = arm % 2 == 0 ? junction.HalfSize.Y : junction.HalfSize.X;
                var foot = junction.Center + outward * (half + CityGenerator.CrosswalkFar + 0.6f) + right * (kerb + 0.6f) + Vector3.UnitY * CityGenerator.KerbHeight;
                // The head faces the cars: its front (+z) points back along the approach.
                var pose = Matrix4x4.CreateRotationY(MathF.Atan2(outward.X, outward.Z)) * Matrix4x4.CreateTranslation(foot);
                poles.Add(pose);
                heads._heads.Add(new Head(signal, arm, pose));
            }
        }
        heads._shown = new SignalState[heads._heads.Count];
        Array.Fill(heads._shown, (SignalState)(-1));

        Renderer(obj, "Signal poles", pole.ToMesh("Signal pole"), new Material("Signal poles", Color.White)).Instances.AddRange(poles);
        var colours = new[] { Red, Amber, Green };
        for (int i = 0; i < 3; i++)
        {
            heads._lit[i] = Renderer(obj, $"Signal lamps lit {i}", lampMesh, new Material($"Signal lit {i}", colours[i]) { Emission = colours[i] * 0.9f, Unlit = true });
            heads._dark[i] = Renderer(obj, $"Signal lamps dark {i}", lampMesh, new Material($"Signal dark {i}", colours[i] * 0.18f));
        }
        heads.Refresh();
        return heads;
    }

    private static InstancedMeshRenderer Renderer(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var renderer = new SceneObject(name, parent).AddComponent<InstancedMeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        renderer.MarkChanged();
        return renderer;
    }

    protected override void OnFrame() => Refresh();

    /// <summary>Moves lamp copies between lit and dark where a light changed since the last frame.</summary>
    private void Refresh()
    {
        bool changed = false;
        for (int i = 0; i < _heads.Count; i++)
        {
            var state = _heads[i].Signal.StateFor(_heads[i].Arm, Clock.FixedTime);
            if (state == _shown[i]) continue;
            _shown[i] = state;
            changed = true;
        }
        if (!changed) return;
        for (int colour = 0; colour < 3; colour++)
        {
            _lit[colour].Instances.Clear();
            _dark[colour].Instances.Clear();
        }
        for (int i = 0; i < _heads.Count; i++)
        {
            for (int colour = 0; colour < 3; colour++)
            {
                var slot = Matrix4x4.CreateTranslation(0f, PoleHeight - 0.13f - 0.3f * colour, 0f) * _heads[i].Pose;
                (_shown[i] == LampOf[colour] ? _lit : _dark)[colour].Instances.Add(slot);
            }
        }
        for (int colour = 0; colour < 3; colour++)
        {
            _lit[colour].MarkChanged();
            _dark[colour].MarkChanged();
        }
    }
}
