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

    private async Task RunPassesAsync()
    {
        _passRunning = true;
        _cancellationTokenSource ??= new CancellationTokenSource();
        var token = _cancellationTokenSource.Token;
        try
        {
            while (IsAlive && !token.IsCancellationRequested)
            {
                if (RepairPending) await RepairPass(token);
                else if (DeformPending) await DeformPass(token);
                else break;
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

    private async Task DeformPass(CancellationToken token)
    {
        _applyDeforming = false;
        _isDeformed = true;
        for (int m = 0; m < _meshFilters.Count; m++)
        {
            // Only meshes dented since their last pass change; the others already show their data.
            if (!TakeDented(m)) continue;
            var source = _damagedMeshData[m].meshVerts;
            var vertices = await Copy(() => CopyVertices(source, token), token);
            if (!IsAlive) return;
            HandOver(m, vertices);
        }
        for (int w = 0; w < _wheels.Count; w++)
        {
            if (_wheels[w].Collider?.Object is { } mount) mount.LocalPosition = _damagedWheelData[w].wheelPosition;
        }
    }

    private async Task RepairPass(CancellationToken token)
    {
        _applyRepair = false;
        _isRepaired = true;
        _applyDeforming = false;
        for (int m = 0; m < _meshFilters.Count; m++)
        {
            var original = _originalMeshData[m].meshVerts;
            _dentedMeshes[m] = false;
            var vertices = await Copy(() => RepairVertices(original), token);
            if (!IsAlive) return;
            _damagedMeshData[m].meshVerts = (Vector3[])vertices.Clone();
            HandOver(m, vertices);
        }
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

    /// <summary>
    /// A vertex copy on a worker task, or in place without multithreading. The pass always resumes on the main
    /// thread in a later frame, however fast the copy, so a run repeats exactly (the headless host waits for the
    /// task before that frame).
    /// </summary>
    private async Task<Vector3[]> Copy(Func<Vector3[]> copy, CancellationToken token)
    {
        if (!_mutlithreadingSupported) return copy();
        return await BackgroundWork.Track(Task.Run(copy, token))
            .ConfigureAwait(ConfigureAwaitOptions.ContinueOnCapturedContext | ConfigureAwaitOptions.ForceYielding);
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
