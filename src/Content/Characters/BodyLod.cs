using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Content.Characters;

/// <summary>
/// Far from the camera a body is drawn as one low mesh of its whole figure (a box per limb) instead of a
/// mesh per bone: a crowd down the street then costs a draw call per look, not per limb, and few triangles.
/// The figure is taken from the first pose the body shows and shared by every body of its look; a ragdoll
/// always shows its limbs.
/// </summary>
public sealed class BodyLod : Component
{
    /// <summary>Beyond this camera distance (metres) the whole figure stands in for the limbs.</summary>
    public const float Distance = 30f;

    // One figure per look (keyed by the look's first limb mesh, which every body of the look shares).
    private static readonly Dictionary<Mesh, Mesh> Figures = new();
    private static readonly object Gate = new();

    private MeshRenderer[] _limbs = [];
    private MeshRenderer? _figure;
    private DeathControl? _death;
    private int _frames;
    private bool _far;

    /// <summary>True while the whole figure is shown.</summary>
    public bool ShowsFigure => _far;

    protected override void OnFrame()
    {
        // The animator has posed the body by its second frame.
        if (_figure is null && (++_frames < 2 || !TryMakeFigure())) return;
        var camera = Camera.Main;
        if (camera is null) return;
        bool far = Vector3.DistanceSquared(camera.Object.Position, Object.Position) > Distance * Distance && _death is not { IsRagdoll: true };
        if (far == _far) return;
        _far = far;
        _figure!.Enabled = far;
        foreach (var limb in _limbs) limb.Enabled = !far;
    }

    /// <summary>The colour most of a mesh's vertices carry.</summary>
    private static Color MainColour(Mesh mesh) =>
        mesh.Colors.Length == 0 ? Color.White : mesh.Colors.GroupBy(c => c).MaxBy(g => g.Count())!.Key;

    private bool TryMakeFigure()
    {
        _limbs = Object.GetComponentsInChildren<MeshRenderer>().Where(r => r.Mesh is not null && r.Object.Name == "Mesh").ToArray();
        if (_limbs.Length == 0) return false;
        _death = GetComponent<DeathControl>();
        Mesh figure;
        lock (Gate)
        {
            if (!Figures.TryGetValue(_limbs[0].Mesh!, out figure!))
            {
                var builder = new MeshBuilder();
                var toBody = Matrix4x4.Invert(Object.LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
                // Each limb as its bounding box in its main colour: at this distance a limb is a few pixels.
                foreach (var limb in _limbs)
                {
                    var mesh = limb.Mesh!;
                    builder.AddBox(mesh.BoundsSize, Matrix4x4.CreateTranslation(mesh.BoundsCenter) * limb.Object.LocalToWorld * toBody, MainColour(mesh));
                }
                figure = builder.ToMesh($"{_limbs[0].Mesh!.Name} figure");
                Figures[_limbs[0].Mesh!] = figure;
            }
        }
        var holder = new SceneObject("Figure", Object);
        _figure = holder.AddComponent(new MeshRenderer(figure, _limbs[0].Material!) { DrawDistance = _limbs[0].DrawDistance, Enabled = false });
        return true;
    }
}
