using System.Runtime.CompilerServices;
using System.Numerics;

namespace Velmoran.Content.Meshing;

/// <summary>
/// A smooth solid made of <see cref="SdfShape"/>s blended into one another (a smooth union, so a head grows out of
/// its neck without a seam), with its colour painted on: each point takes the colour of the shapes nearest to it,
/// then the <see cref="Paint"/> layers in order (a white throat, a pale belly), then a fine mottle.
/// <see cref="SurfaceNets"/> turns it into a mesh.
/// </summary>
public sealed class SdfBody
{
    private readonly List<SdfShape> _shapes = new();
    private readonly List<(Func<Vector3, float> Weight, Color Color)> _paints = new();
    private float _mottle, _mottleScale = 1;
    private float _rough, _roughScale = 1;

    /// <param name="blend">How far (in the body's units) neighbouring shapes melt into each other.</param>
    public SdfBody(float blend) => Blend = blend;

    public float Blend { get; }
    /// <summary>How far <see cref="Roughen"/> moves the surface in and out.</summary>
    public float Roughness => _rough;
    public IReadOnlyList<SdfShape> Shapes => _shapes;

    public SdfBody Add(SdfShape shape)
    {
        _shapes.Add(shape);
        return this;
    }

    public SdfBody Ellipsoid(Vector3 center, Vector3 radii, Color color, Vector3 euler = default) =>
        Add(SdfShape.Ellipsoid(center, radii, color, euler));

    public SdfBody Cone(Vector3 a, float ra, Vector3 b, float rb, Color color) => Add(SdfShape.Cone(a, ra, b, rb, color));

    /// <summary>Colours the surface inside <paramref name="region"/>, fading out over <paramref name="softness"/> at its edge.</summary>
    public SdfBody Paint(SdfShape region, Color color, float softness) =>
        Paint(p => Math.Clamp(0.5f - region.Distance(p) / softness, 0, 1), color);

    /// <summary>Colours the surface by <paramref name="weight"/> (0: leaves it, 1: all <paramref name="color"/>), for stripes and bands.</summary>
    public SdfBody Paint(Func<Vector3, float> weight, Color color)
    {
        _paints.Add((weight, color));
        return this;
    }

    /// <summary>A fine variation of brightness, <paramref name="amount"/> either way, with spots about <paramref name="scale"/> across.</summary>
    public SdfBody Mottle(float amount, float scale)
    {
        _mottle = amount;
        _mottleScale = scale;
        return this;
    }

    /// <summary>
    /// Roughens the surface by up to <paramref name="amount"/> in and out, in lumps about <paramref name="scale"/>
    /// across: the tousled outline of fur or a puff of feathers.
    /// </summary>
    public SdfBody Roughen(float amount, float scale)
    {
        _rough = amount;
        _roughScale = scale;
        return this;
    }

    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var s in _shapes) { min = Vector3.Min(min, s.Min); max = Vector3.Max(max, s.Max); }
            return (min - new Vector3(Blend + _rough), max + new Vector3(Blend + _rough));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Distance(Vector3 p)
    {
        float d = float.MaxValue;
        float k = Blend;
        foreach (var s in _shapes)
        {
            // A shape farther than the blend beyond the nearest so far cannot change the distance.
            if (d != float.MaxValue && s.BoxDistance(p) > d + k) continue;
            float e = s.Distance(p);
            if (d == float.MaxValue) { d = e; continue; }
            // Polynomial smooth minimum: equal to min() where the shapes are more than k apart.
            float h = MathF.Max(k - MathF.Abs(d - e), 0) / k;
            d = MathF.Min(d, e) - h * h * k * 0.25f;
        }
        if (_rough > 0 && d < _rough * 2) d += _rough * (Noise.Value(p / _roughScale) * 2 - 1);
        return d;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 Gradient(Vector3 p, float step)
    {
        var g = new Vector3(
            Distance(p + new Vector3(step, 0, 0)) - Distance(p - new Vector3(step, 0, 0)),
            Distance(p + new Vector3(0, step, 0)) - Distance(p - new Vector3(0, step, 0)),
            Distance(p + new Vector3(0, 0, step)) - Distance(p - new Vector3(0, 0, step)));
        return g / (2 * step);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Color ColorAt(Vector3 p)
    {
        // The shapes' own colours, weighted by how near each is: a soft edge where they meet.
        float r = 0, g = 0, b = 0, total = 0;
        float nearest = float.MaxValue;
        foreach (var s in _shapes) nearest = MathF.Min(nearest, s.Distance(p));
        foreach (var s in _shapes)
        {
            float w = 1 - (s.Distance(p) - nearest) / Blend;
            if (w <= 0) continue;
            w *= w;
            r += s.Color.R * w; g += s.Color.G * w; b += s.Color.B * w; total += w;
        }
        var c = new Color(r / total, g / total, b / total);
        foreach (var (weight, color) in _paints)
        {
            float t = weight(p);
            c = Color.Lerp(c, color, t * t * (3 - 2 * t));
        }
        if (_mottle > 0)
        {
            float n = Noise.Value(p / _mottleScale) * 2 - 1;
            float f = 1 + _mottle * n;
            c = new Color(Math.Clamp(c.R * f, 0, 1), Math.Clamp(c.G * f, 0, 1), Math.Clamp(c.B * f, 0, 1));
        }
        return c;
    }
}
