using System.Numerics;

namespace Velmoran.Content.Ar;

/// <summary>
/// A rising plume of puffs (steam of a geyser, ash of an eruption): puffs rise from the vent, swell and fade, and the
/// plume surges in eruptions every <see cref="Period"/> seconds.
/// </summary>
public sealed class RisingPlume : Behaviour
{
    private readonly List<(Transform Puff, Material Material, float Phase)> _puffs = new();

    public float Height { get; set; } = 3f;
    public float PuffSize { get; set; } = 0.35f;
    public Color Tint { get; set; } = new(1f, 1f, 1f, 0.8f);
    public float Period { get; set; } = 12f;
    /// <summary>Seconds of each period during which the plume erupts to its full height.</summary>
    public float Burst { get; set; } = 5f;

    /// <summary>Makes the puffs as children; called by the builder.</summary>
    public void Build(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var material = new Material(Tint) { Transparent = true, Unlit = true };
            var puff = Shapes.Mesh(Owner, "Puff" + i, Mesh.Sphere, Vector3.Zero, new Vector3(PuffSize), material);
            _puffs.Add((puff.Transform, material, (float)i / count));
        }
    }

    /// <summary>How high the plume reaches now, 0.25 between eruptions to 1 at the height of one.</summary>
    public float Strength
    {
        get
        {
            float t = Clock.Time % Period;
            if (t > Burst) return 0.25f;
            return 0.25f + 0.75f * MathF.Sin(t / Burst * MathF.PI);
        }
    }

    protected override void OnFrame()
    {
        float strength = Strength;
        float time = Clock.Time;
        for (int i = 0; i < _puffs.Count; i++)
        {
            var (puff, material, phase) = _puffs[i];
            float t = (time * 0.45f + phase) % 1f;
            float sway = MathF.Sin((time + phase * 7f) * 1.3f) * 0.12f * t;
            puff.LocalPosition = new Vector3(sway, t * Height * strength, sway * 0.5f);
            puff.LocalScale = new Vector3(PuffSize * (0.6f + 2.2f * t * strength));
            material.Color = Tint with { A = Tint.A * (1f - t) };
        }
    }
}
