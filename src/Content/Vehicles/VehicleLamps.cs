using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Content.Vehicles;

/// <summary>A car's rear lamps and siren: the lights the controller switches, with lamp faces that glow with them.</summary>
internal static class VehicleLamps
{
    private static readonly Color BrakeRed = new(1f, 0.08f, 0.05f);
    private static readonly Color ReverseWhite = new(1f, 0.97f, 0.9f);

    public static void AddRearLights(SceneObject root, VehicleTemplates.BodyShape shape, VehicleControl.CarLights lights)
    {
        float y = shape.Bottom + (shape.BeltLine - shape.Bottom) * 0.7f;
        float z = shape.Rear - 0.07f;
        foreach (float side in new[] { -1f, 1f })
        {
            float x = shape.Centre.X + side * shape.Width * 0.36f;
            lights.brakeLights.Add(Lamp(root, $"BrakeLight_{(side < 0 ? "L" : "R")}", new Vector3(x, y, z), new Vector3(0.34f, 0.13f, 0.05f), BrakeRed));
            lights.reverseLights.Add(Lamp(root, $"ReverseLight_{(side < 0 ? "L" : "R")}", new Vector3(x - side * 0.24f, y - 0.12f, z), new Vector3(0.12f, 0.08f, 0.05f), ReverseWhite));
        }
    }

    /// <summary>The siren object: two flashing lights over the roof bar, their glowing covers and the wail; off until switched on.</summary>
    public static SceneObject AddSiren(SceneObject root, VehicleTemplates.BodyShape shape)
    {
        var siren = new SceneObject("Siren", root);
        float roof = shape.Roof + 0.06f;
        var flasher = siren.AddComponent<SirenFlasher>();
        foreach (var (name, side, color) in new[] { ("SirenRed", -1f, new Color(1f, 0.1f, 0.08f)), ("SirenBlue", 1f, new Color(0.15f, 0.3f, 1f)) })
        {
            var position = new Vector3(shape.Centre.X + side * shape.Width * 0.18f, roof, shape.Centre.Z - shape.Length * 0.04f);
            var lamp = new SceneObject(name, siren) { LocalPosition = position };
            var light = lamp.AddComponent(new Light { Color = color, Range = 9f, Intensity = 0f });
            var cover = new SceneObject("Cover", lamp);
            var renderer = cover.AddComponent(new MeshRenderer(
                MeshBuilder.Box(new Vector3(shape.Width * 0.35f, 0.12f, 0.24f), Color.White, name),
                new Material(name, color) { Emission = Color.Black }));
            flasher.lights.Add(light);
            flasher.covers.Add(renderer);
        }
        siren.AddComponent(new AudioSource
        {
            Clip = SoundFactory.Named("siren"),
            Loop = true,
            PlayOnEnable = true,
            // Under the horn's level: both must be heard together.
            Volume = 0.4f,
            SpatialBlend = 1f,
            MinDistance = 8f,
            MaxDistance = 150f,
        });
        siren.SetActive(false);
        return siren;
    }

    private static Light Lamp(SceneObject root, string name, Vector3 position, Vector3 faceSize, Color color)
    {
        var lamp = new SceneObject(name, root) { LocalPosition = position };
        // A short reach: the lamp tints the road just behind the car, not the street.
        var light = lamp.AddComponent(new Light { Color = color, Range = 1.6f, Intensity = 0f });
        var face = new SceneObject("Face", lamp);
        var renderer = face.AddComponent(new MeshRenderer(MeshBuilder.Box(faceSize, Color.White, name), new Material(name, color * 0.45f)));
        lamp.AddComponent(new LampGlow { light = light, face = renderer, glow = color });
        return light;
    }
}

/// <summary>Makes a lamp's face glow as bright as its light, so lit brake lights show by day too.</summary>
public sealed class LampGlow : Component
{
    public Light? light;
    public MeshRenderer? face;
    public Color glow = Color.White;

    protected override void OnCreated()
    {
        // Each car's lamp glows on its own; copies start out sharing the template's material.
        if (face?.Material is { } shared) face.Material = shared.Copy();
    }

    protected override void OnFrame()
    {
        if (face?.Material is not { } material) return;
        float level = light is { Enabled: true } l ? MathX.Clamp01(l.Intensity / VehicleControl.LightOnIntensity) : 0f;
        material.Emission = glow * level;
    }
}

/// <summary>Alternates the siren's red and blue lights and covers while the siren object is active.</summary>
public sealed class SirenFlasher : Component
{
    public List<Light> lights = new();
    public List<MeshRenderer> covers = new();

    /// <summary>Flashes per second of each colour.</summary>
    public float rate = 2.5f;

    public float intensity = 3f;

    private float _time;

    protected override void OnCreated()
    {
        foreach (var cover in covers)
        {
            if (cover.Material is { } shared) cover.Material = shared.Copy();
        }
    }

    protected override void OnFrame()
    {
        _time += Clock.DeltaTime;
        for (int i = 0; i < lights.Count; i++)
        {
            // The two colours take turns, each flashing twice in its half of the cycle.
            float phase = MathX.Repeat(_time * rate + i * 0.5f, 1f);
            bool on = phase < 0.5f && MathX.Repeat(phase * 4f, 1f) < 0.6f;
            lights[i].Intensity = on ? intensity : 0f;
            if (i < covers.Count && covers[i].Material is { } material) material.Emission = on ? material.Color : Color.Black;
        }
    }
}
