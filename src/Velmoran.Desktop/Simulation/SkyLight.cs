using System.Numerics;
using Velmoran.Engine;

namespace Velmoran.Desktop.Simulation;

/// <summary>
/// The light of the sky for a sun that stands at a height (the Y of its direction): colours, the camera's exposure,
/// the twilight glow on the sun's side of the horizon and how bright the stars are. From day the sky goes through
/// twilight (the sun up to 14° below the horizon: a deep blue sky over an orange glow) to night; stars come out only
/// once the sun is 8° down and shine fully from 14°.
/// </summary>
internal readonly record struct SkyLight(Vector3 Sun, Vector3 Ambient, Vector3 Zenith, Vector3 Horizon, Vector3 Fog, float Exposure,
    float Day, Vector3 Glow, float Stars)
{
    /// <summary>The sun's elevation, degrees, below which stars begin to show, and below which they shine fully.</summary>
    public const float StarsFrom = -8f, StarsFull = -14f;

    public static SkyLight For(float sunHeight)
    {
        float elevation = MathF.Asin(Math.Clamp(sunHeight, -1, 1)) * VectorMath.Rad2Deg;
        // Full day above 10°, none once the sun is 2° down; light left in the sky until it is 14° down.
        float day = SiteTerrain.Smooth01((elevation + 2f) / 12f);
        float dusk = SiteTerrain.Smooth01((elevation - StarsFull) / 12f);
        float golden = 1f - SiteTerrain.Smooth01(elevation / 22f);
        var sun = Vector3.Lerp(new Vector3(1f, 0.96f, 0.88f), new Vector3(1f, 0.62f, 0.38f), golden) * SiteTerrain.Smooth01((elevation + 1f) / 5f) * 1.1f;
        static Vector3 Through(Vector3 night, Vector3 twilight, Vector3 day, float dusk, float daylight) =>
            Vector3.Lerp(Vector3.Lerp(night, twilight, dusk), day, daylight);
        var ambient = Through(new Vector3(0.03f, 0.04f, 0.08f), new Vector3(0.16f, 0.17f, 0.26f), new Vector3(0.4f, 0.45f, 0.55f), dusk, day);
        var zenith = Through(new Vector3(0.008f, 0.012f, 0.035f), new Vector3(0.06f, 0.1f, 0.28f), new Vector3(0.2f, 0.4f, 0.78f), dusk, day);
        var horizon = Through(new Vector3(0.03f, 0.04f, 0.08f), new Vector3(0.42f, 0.36f, 0.45f), new Vector3(0.72f, 0.81f, 0.92f), dusk, day);
        horizon = Vector3.Lerp(horizon, new Vector3(0.98f, 0.72f, 0.5f), golden * day * 0.55f);
        // The glow low over where the sun set (or will rise): strongest with the sun just under the horizon.
        float glow = dusk * (1f - day * 0.7f) * (1f - SiteTerrain.Smooth01((elevation - 4f) / 10f));
        var glowColour = new Vector3(1f, 0.52f, 0.26f) * glow * 0.75f;
        var fog = Vector3.Lerp(horizon, new Vector3(0.6f, 0.66f, 0.7f) * day, 0.25f);
        float exposure = 1f + (1f - day) * 0.6f * dusk + (1f - dusk) * 0.8f;
        float stars = SiteTerrain.Smooth01((StarsFrom - elevation) / (StarsFrom - StarsFull));
        return new SkyLight(sun, ambient, zenith, horizon, fog, exposure, day, glowColour, stars);
    }
}
