using CityPatrol.Engine;
using CityPatrol.Game.Vehicles;

/// <summary>
/// A car's paint: chosen by weight when the car appears, or handed over (a traffic car's colour passes to its
/// drivable copy). The painted renderers get their own material, so copies of one template differ.
/// </summary>
public sealed class CarColoring : Component
{
    /// <summary>A renderer whose material carries the paint; our renderers hold one material, index 0.</summary>
    public sealed class MeshMaterialAssignment
    {
        public MeshRenderer? meshRenderer;
        public int materialIndex;
    }

    public sealed class ColorProbability
    {
        public Color color = Color.White;

        /// <summary>Relative weight; weights need not sum to 1.</summary>
        public float probability = 1f;
    }

    public List<MeshMaterialAssignment> meshMaterialAssignments = new();
    public List<ColorProbability> colorProbabilities = new();

    private Color? _selectedColor;
    private CopyFixup.Source? _copiedFrom;

    public Color? SelectedColor => _selectedColor;

    protected override void OnCreated() => CopyFixup.Remap(meshMaterialAssignments, _copiedFrom, this);

    protected override void OnEnabled()
    {
        if (colorProbabilities.Count == 0)
        {
            Log.Error("No colors provided in the color probabilities list.");
            return;
        }
        if (_selectedColor is not null) return;
        SetColor(ChooseColorByProbability());
    }

    /// <summary>A colour drawn by weight from the shared random generator; the last entry when rounding leaves none.</summary>
    public Color ChooseColorByProbability()
    {
        if (colorProbabilities.Count == 0) return Color.White;
        float sum = 0f;
        foreach (var entry in colorProbabilities) sum += entry.probability;
        float goal = sum * Rng.Value;
        float running = 0f;
        foreach (var entry in colorProbabilities)
        {
            running += entry.probability;
            if (running >= goal) return entry.color;
        }
        return colorProbabilities[^1].color;
    }

    public void SetColor(Color color)
    {
        _selectedColor = color;
        foreach (var assignment in meshMaterialAssignments)
        {
            if (assignment.meshRenderer is not { } renderer || assignment.materialIndex != 0 || renderer.Material is null) continue;
            // A copy shares its template's material until painted once; from then on it has its own.
            if (!_ownMaterials.Contains(renderer.Material))
            {
                renderer.Material = renderer.Material.Copy();
                _ownMaterials.Add(renderer.Material);
            }
            renderer.Material.Color = color;
        }
    }

    private HashSet<Material> _ownMaterials = new();

    protected override Component CloneForCopy()
    {
        var copy = (CarColoring)base.CloneForCopy();
        copy.meshMaterialAssignments = CopyFixup.CloneRecord(meshMaterialAssignments);
        copy.colorProbabilities = CopyFixup.CloneRecord(colorProbabilities);
        copy._ownMaterials = new HashSet<Material>();
        copy._copiedFrom = new CopyFixup.Source(this);
        return copy;
    }
}
