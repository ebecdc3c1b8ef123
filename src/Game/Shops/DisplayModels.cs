using CityPatrol.Engine;

/// <summary>
/// What the shops show: a look-alike of a catalogue template made of its meshes only, so a car on the stand
/// has no body, wheels or engine sound and a character on the stand is nobody's body.
/// </summary>
public static class DisplayModels
{
    /// <summary>Finds a template by a catalogue's shop name; set by the content. Null finds nothing.</summary>
    public static Func<string, SceneObject?>? Templates { get; set; }

    /// <summary>Whether a display model of that name can be made (the catalogue check at load asks this).</summary>
    public static Func<string, bool>? Exists { get; set; }

    /// <summary>A hidden copy of the meshes of the template named <paramref name="name"/> under <paramref name="parent"/>; null when there is none.</summary>
    public static SceneObject? Create(string name, SceneObject parent)
    {
        if (Templates?.Invoke(name) is not { } template) return null;
        var paint = PaintOf(template);
        // A car's template stands on its wheels at its ride height; the copy stands on the stand the same way.
        var model = new SceneObject("Display " + name, parent) { LocalPosition = new System.Numerics.Vector3(0f, template.LocalPosition.Y, 0f) };
        CopyMeshes(template, model, paint, isRoot: true);
        model.SetActive(false);
        return model;
    }

    // A car's template is white under its paint; the stand shows it in its first paint.
    private static (HashSet<MeshRenderer> Parts, Material Paint)? PaintOf(SceneObject template)
    {
        if (template.GetComponent<CarColoring>() is not { colorProbabilities.Count: > 0 } coloring) return null;
        var parts = new HashSet<MeshRenderer>();
        Material? material = null;
        foreach (var assignment in coloring.meshMaterialAssignments)
        {
            if (assignment.meshRenderer is not { Material: { } own } renderer) continue;
            parts.Add(renderer);
            material ??= own.Copy(own.Name + " (display)");
        }
        if (material is null) return null;
        material.Color = coloring.colorProbabilities[0].color;
        return (parts, material);
    }

    private static void CopyMeshes(SceneObject from, SceneObject to, (HashSet<MeshRenderer> Parts, Material Paint)? paint, bool isRoot)
    {
        if (!isRoot)
        {
            to.LocalPosition = from.LocalPosition;
            to.LocalRotation = from.LocalRotation;
            to.LocalScale = from.LocalScale;
        }
        foreach (var renderer in from.GetComponents<MeshRenderer>())
        {
            if (renderer.Mesh is null || renderer.Material is null || !renderer.Enabled) continue;
            var material = paint is { } p && p.Parts.Contains(renderer) ? p.Paint : renderer.Material;
            to.AddComponent(new MeshRenderer(renderer.Mesh, material));
        }
        foreach (var child in from.Children)
        {
            if (!child.ActiveSelf || !HasMeshes(child)) continue;
            CopyMeshes(child, new SceneObject(child.Name, to), paint, isRoot: false);
        }
    }

    private static bool HasMeshes(SceneObject obj) => obj.GetComponentsInChildren<MeshRenderer>().Count > 0;
}
