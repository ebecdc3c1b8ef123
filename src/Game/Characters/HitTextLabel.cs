using System.Globalization;
using System.Numerics;
using CityPatrol.Engine;

namespace Brask.UI;

/// <summary>
/// A floating text over a unit or prop (damage numbers, "YOU ARE DEAD!"): it rises, fades and removes itself
/// after <see cref="_lifeTime"/>. Plain for now; the HUD gives it its final look.
/// </summary>
public sealed class HitTextLabel : Component
{
    public WorldText? _lable;

    /// <summary>Seconds the text lives.</summary>
    public float _lifeTime = 1f;

    /// <summary>Metres per second the text rises.</summary>
    public float RiseSpeed = 0.8f;

    private float _age;
    private Color _color = Color.White;

    public string Text => _lable?.Text ?? "";

    public Color Color => _color;

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/> at a world position; numbers show rounded.</summary>
    public static HitTextLabel CreateInstance(HitTextLabel template, Vector3 position, string text, SceneObject? parent) =>
        CreateInstance(template, position, text, Color.White, parent);

    public static HitTextLabel CreateInstance(HitTextLabel template, Vector3 position, string text, Color color, SceneObject? parent)
    {
        var copy = SceneObject.Instantiate(template, position, Quaternion.Identity, parent);
        copy._color = color;
        if (copy._lable is { } label)
        {
            label.Text = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double number)
                ? number.ToString("F0", CultureInfo.InvariantCulture)
                : text;
            label.Color = color;
        }
        copy.Object.SetActive(true);
        SceneObject.Destroy(copy.Object, copy._lifeTime);
        return copy;
    }

    protected override void OnFrame()
    {
        _age += Clock.DeltaTime;
        Transform.Position += new Vector3(0f, RiseSpeed * Clock.DeltaTime, 0f);
        if (_lable is not null && _lifeTime > 0f) _lable.Color = _color.WithAlpha(_color.A * (1f - MathX.Clamp01((_age / _lifeTime - 0.6f) / 0.4f)));
    }

    /// <summary>A template: a text of the given size, <paramref name="offset"/> above whatever shows it.</summary>
    public static HitTextLabel CreateTemplate(string name, Vector3 offset, float size = 0.35f, float lifeTime = 1f)
    {
        var obj = SceneObject.CreateTemplate(name);
        obj.LocalPosition = offset;
        var text = obj.AddComponent(new WorldText { Size = size, MaxDistance = 60f });
        return obj.AddComponent(new HitTextLabel { _lable = text, _lifeTime = lifeTime });
    }
}
