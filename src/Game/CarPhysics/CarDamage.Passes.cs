using System.Numerics;
using CityPatrol.Engine;

namespace Brask.CarPhysic;

// The passes that show the damaged shape or put the original back. One runs at a time per car; a request made
// during a pass runs after it, and a repair drops a deform still waiting, so the meshes end on the latest data.
public sealed partial class CarDamage
{
    protected override void OnFrame()
    {
        if (!_collected || _passRunning) return;
        if (RepairPending || DeformPending) _ = RunPassesAsync();
    }

    private bool RepairPending => _applyRepair && !_isRepaired;

    private bool DeformPending => _applyDeforming && !_isDeformed;

    /// <summary>
    /// Runs the passes asked for, one at a time. Each mesh's vertex copy goes to a worker task (or runs in place
    /// without multithreading); the pass waits for it through the engine's own frame queue, so it always resumes
    /// on the main thread in a later frame, whatever the calling context, and a run repeats exactly (the headless
    /// host lets the task finish before that frame). A destroyed car's wait is dropped with it.
    /// </summary>
    private async Task RunPassesAsync()
    {
        _passRunning = true;
        _cancellationTokenSource ??= new CancellationTokenSource();
        var token = _cancellationTokenSource.Token;
        try
        {
            while (IsAlive && !token.IsCancellationRequested)
            {
                bool repair = RepairPending;
                if (!repair && !DeformPending) break;
                if (repair)
                {
                    _applyRepair = false;
                    _isRepaired = true;
                    _applyDeforming = false;
                }
                else
                {
                    _applyDeforming = false;
                    _isDeformed = true;
                }
                for (int m = 0; m < _meshFilters.Count; m++)
                {
                    // A deform only touches meshes dented since their last pass; the others already show their data.
                    if (!TakeDented(m) && !repair) continue;
                    Func<Vector3[]> copy = repair ? RepairCopy(_originalMeshData[m].meshVerts) : DamagedCopy(_damagedMeshData[m].meshVerts, token);
                    Vector3[] vertices;
                    if (_mutlithreadingSupported)
                    {
                        var task = BackgroundWork.Track(Task.Run(copy, token));
                        do await Wait.NextFrame(this); while (!task.IsCompleted);
                        vertices = task.GetAwaiter().GetResult();
                    }
                    else
                    {
                        vertices = copy();
                    }
                    if (!IsAlive) return;
                    if (repair) _damagedMeshData[m].meshVerts = (Vector3[])vertices.Clone();
                    HandOver(m, vertices);
                }
                if (repair) FinishRepair();
                else ShowDamagedWheels();
            }
        }
        catch (OperationCanceledException)
        {
            // The car went away mid-pass: its meshes stay as they were.
        }
        catch (Exception e)
        {
            Log.Exception(e, "[CarDamage] " + Name);
        }
        finally
        {
            _passRunning = false;
        }
    }

    private static Func<Vector3[]> DamagedCopy(Vector3[] source, CancellationToken token) => () => CopyVertices(source, token);

    private Func<Vector3[]> RepairCopy(Vector3[] original) => () => RepairVertices(original);

    private void ShowDamagedWheels()
    {
        for (int w = 0; w < _wheels.Count; w++)
        {
            if (_wheels[w].Collider?.Object is { } mount) mount.LocalPosition = _damagedWheelData[w].wheelPosition;
        }
    }

    /// <summary>Wheels back in line and on, parts back on, torn-off wheels cleared away.</summary>
    private void FinishRepair()
    {
        for (int w = 0; w < _wheels.Count; w++)
        {
            var wheel = _wheels[w];
            var original = _originalWheelData[w];
            if (wheel.Collider is { } collider)
            {
                var mount = collider.Object;
                mount.LocalPosition = original.wheelPosition;
                mount.LocalRotation = original.wheelRotation;
                collider.Enabled = true;
            }
            wheel.Inflate();
            _damagedWheelData[w] = original;
        }
        foreach (var part in _parts)
        {
            if (part.IsAlive) part.OnRepair();
        }
        RemoveDetachedWheels();
        if (_FrontProjector is { } marker && _frontProjectorPosition is { } place) marker.LocalPosition = place;
        if (_isRepaired) _applyRepair = false;
    }

    /// <summary>A fresh array of the damaged vertices; the token is checked before each vertex.</summary>
    public static Vector3[] CopyVertices(Vector3[] source, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(source);
        var copy = new Vector3[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            token.ThrowIfCancellationRequested();
            copy[i] = source[i];
        }
        return copy;
    }

    /// <summary>A fresh array of the original vertices; any that is not back clears the repaired flag (from a worker).</summary>
    private Vector3[] RepairVertices(Vector3[] original)
    {
        var copy = (Vector3[])original.Clone();
        for (int i = 0; i < copy.Length; i++)
        {
            if (Vector3.Distance(copy[i], original[i]) >= MinimumVertDistanceForDamagedMesh) Volatile.Write(ref _isRepaired, false);
        }
        return copy;
    }

    /// <summary>
    /// Whether the mesh was dented since a pass last took it, taking it now: a dent made while its copy is on the
    /// way marks it again, so the next pass shows that too.
    /// </summary>
    public bool TakeDented(int mesh)
    {
        bool dented = _dentedMeshes[mesh];
        _dentedMeshes[mesh] = false;
        return dented;
    }

    /// <summary>The main thread's part of a pass for one mesh: the vertices go to the mesh, with normals and bounds.</summary>
    public void HandOver(int mesh, Vector3[] vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        if (_meshFilters[mesh].Mesh is not { } target) return;
        target.Vertices = vertices;
        if (recalculateNormals) target.RecalculateNormals();
        target.MarkChanged();
    }
}
