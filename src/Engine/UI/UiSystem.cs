namespace CityPatrol.Engine;

/// <summary>
/// Routes pointers to widgets once per frame, after the physics steps and before the per-frame callbacks,
/// so game code sees this frame's presses. Installed by the first canvas; hosts may install it up front.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    public static void Install(EngineRuntime runtime)
    {
        if (runtime.GetSystem<UiSystem>() is null) runtime.AddSystem(new UiSystem());
    }

    void IEngineSystem.Interpolate(float alpha) => UiInput.EnsureRouted();
}
