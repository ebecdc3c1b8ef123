using CityPatrol.Engine;

/// <summary>Keeps a sign or a label in the world turned like the main camera, so it always faces the player.</summary>
public sealed class Billboard : Component
{
    private Camera? _camera;

    protected override void OnFirstFrame()
    {
        _camera = Camera.Main;
        if (_camera is null) Log.Error("No main camera found. Make sure your camera is tagged as 'MainCamera'.");
    }

    protected override void OnFrame()
    {
        // The view can change camera (on foot, in a car): follow the current one.
        if (_camera is not { IsActiveAndEnabled: true }) _camera = Camera.Main;
        if (_camera is not null) Object.Rotation = _camera.Object.Rotation;
    }
}
