using System.Numerics;
using Velmoran.Desktop.Location;
using Velmoran.Engine;

namespace Velmoran.Desktop.Simulation;

/// <summary>A shape on the skyline that the simulated camera pictures at its place.</summary>
public sealed record Landmark(string Name, double Latitude, double Longitude, double Width, double Height, Color Color, bool Rounded);

/// <summary>
/// Paints what the phone's camera would see of the site: a sky graded to the horizon, the sun, the ground and the
/// silhouettes of a few landmarks at their bearings and distances. Cheap on purpose: the picture is worked out on a
/// 2 × 2 pixel grid, with no allocation after construction.
/// </summary>
public sealed class SiteView
{
    /// <summary>Vertical field of view of the upright picture, degrees (that of the AR camera).</summary>
    public const float FieldOfView = 60f;
    public const float EyeHeight = 1.5f;

    private static readonly Vector3 SunDirection = PhoneAttitude.Direction(20f, 38f);
    private static readonly Color SkyHigh = new(0.22f, 0.42f, 0.78f);
    private static readonly Color SkyLow = new(0.72f, 0.83f, 0.93f);
    private static readonly Color GroundFar = new(0.45f, 0.52f, 0.36f);
    private static readonly Color GroundNear = new(0.26f, 0.33f, 0.2f);
    private static readonly Color Sun = new(1f, 0.97f, 0.85f);

    private readonly Landmark[] _landmarks;
    private readonly Slot[] _slots;
    private int _slotCount;

    private struct Slot
    {
        public float Bx, Bz, TanHalfWidth, TanTop, TanBottom, Distance;
        public byte R, G, B;
        public bool Rounded;
    }

    public SiteView(IReadOnlyList<Landmark> landmarks)
    {
        _landmarks = landmarks.ToArray();
        _slots = new Slot[_landmarks.Length];
    }

    public IReadOnlyList<Landmark> Landmarks => _landmarks;

    /// <summary>
    /// Paints the upright picture seen from a place along a view rotation into <paramref name="texture"/>, which holds it
    /// turned so that rotating the texture <paramref name="rotation"/> degrees clockwise shows it upright (0, 90, 180, 270).
    /// </summary>
    public void Paint(Texture2D texture, int rotation, double latitude, double longitude, Quaternion view)
    {
        bool sideways = rotation is 90 or 270;
        int w = sideways ? texture.Height : texture.Width;  // upright width
        int h = sideways ? texture.Width : texture.Height;  // upright height
        PrepareLandmarks(latitude, longitude);

        var f = Vector3.Transform(Vector3.UnitZ, view);
        var r = Vector3.Transform(Vector3.UnitX, view);
        var u = Vector3.Transform(Vector3.UnitY, view);
        float tanY = MathF.Tan(FieldOfView * 0.5f * VectorMath.Deg2Rad);
        float tanX = tanY * w / h;
        float cosSun = MathF.Cos(2.2f * VectorMath.Deg2Rad), cosGlow = MathF.Cos(7f * VectorMath.Deg2Rad);
        var px = texture.Pixels;
        int bpp = texture.BytesPerPixel;
        int tw = texture.Width;

        for (int v = 0; v < h; v += 2)
        {
            float sy = ((v + 1f) / h * 2f - 1f) * tanY;
            for (int x = 0; x < w; x += 2)
            {
                float sx = ((x + 1f) / w * 2f - 1f) * tanX;
                var d = f + r * sx + u * sy;
                Shade(d, cosSun, cosGlow, out byte cr, out byte cg, out byte cb);
                for (int dv = 0; dv < 2 && v + dv < h; dv++)
                for (int dx = 0; dx < 2 && x + dx < w; dx++)
                {
                    int ux = x + dx, uy = v + dv, tx, ty;
                    switch (rotation)
                    {
                        case 90: tx = h - 1 - uy; ty = ux; break;
                        case 270: tx = uy; ty = w - 1 - ux; break;
                        case 180: tx = w - 1 - ux; ty = h - 1 - uy; break;
                        default: tx = ux; ty = uy; break;
                    }
                    int i = (ty * tw + tx) * bpp;
                    px[i] = cr; px[i + 1] = cg; px[i + 2] = cb;
                    if (bpp == 4) px[i + 3] = 255;
                }
            }
        }
        texture.Apply();
    }

    private void PrepareLandmarks(double latitude, double longitude)
    {
        _slotCount = 0;
        foreach (var l in _landmarks)
        {
            var (e, n) = GeoMath.Delta(latitude, longitude, l.Latitude, l.Longitude);
            float dist = (float)Math.Sqrt(e * e + n * n);
            if (dist < 2f || dist > 20000f) continue;
            var s = new Slot
            {
                Bx = (float)e / dist, Bz = (float)n / dist, Distance = dist,
                TanHalfWidth = (float)(l.Width * 0.5 / dist), TanTop = (float)((l.Height - EyeHeight) / dist), TanBottom = -EyeHeight / dist,
                R = l.Color.R8, G = l.Color.G8, B = l.Color.B8, Rounded = l.Rounded,
            };
            // Nearest first: the first silhouette a ray meets is the one in front.
            int k = _slotCount++;
            while (k > 0 && _slots[k - 1].Distance > dist) { _slots[k] = _slots[k - 1]; k--; }
            _slots[k] = s;
        }
    }

    private void Shade(Vector3 d, float cosSun, float cosGlow, out byte r, out byte g, out byte b)
    {
        for (int i = 0; i < _slotCount; i++)
        {
            ref readonly var s = ref _slots[i];
            float along = d.X * s.Bx + d.Z * s.Bz;
            if (along <= 0) continue;
            float lateral = (d.X * s.Bz - d.Z * s.Bx) / along;
            float a = MathF.Abs(lateral) / s.TanHalfWidth;
            if (a >= 1f) continue;
            float tv = d.Y / along;
            float top = s.Rounded ? s.TanBottom + (s.TanTop - s.TanBottom) * MathF.Sqrt(1f - a * a) : s.TanTop;
            if (tv > top || tv < s.TanBottom) continue;
            // A little light from one side gives the silhouette some body.
            float light = lateral > 0 ? 0.85f : 1f;
            r = (byte)(s.R * light); g = (byte)(s.G * light); b = (byte)(s.B * light);
            return;
        }
        float hl = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float te = hl < 1e-6f ? MathF.CopySign(1e6f, d.Y) : d.Y / hl;
        Color c;
        if (te >= 0)
        {
            float len = MathF.Sqrt(hl * hl + d.Y * d.Y);
            float cosToSun = Vector3.Dot(d, SunDirection) / len;
            if (cosToSun > cosSun) c = Sun;
            else
            {
                c = Color.Lerp(SkyLow, SkyHigh, MathF.Min(1f, te * 1.6f));
                if (cosToSun > cosGlow) c = Color.Lerp(c, Sun, (cosToSun - cosGlow) / (cosSun - cosGlow) * 0.6f);
            }
        }
        else c = Color.Lerp(GroundFar, GroundNear, MathF.Min(1f, -te * 2.5f));
        r = c.R8; g = c.G8; b = c.B8;
    }
}
