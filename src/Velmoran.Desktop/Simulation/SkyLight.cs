using System.Numerics;

namespace Velmoran.Desktop.Simulation;

/// <summary>The light of the sky for a sun that stands at a height (the Y of its direction): colours and the camera's exposure.</summary>
internal readonly record struct SkyLight(Vector3 Sun, Vector3 Ambient, Vector3 Zenith, Vector3 Horizon, Vector3 Fog, float Exposure, float Day)
{
    public static SkyLight For(float sunHeight)
    {
        float elevation = MathF.Asin(Math.Clamp(sunHeight, -1, 1)) * VectorMath.Rad2Deg;
        float day = SiteTerrain.Smooth01((elevation + 5f) / 15f);
        float golden = 1f - SiteTerrain.Smooth01(elevation / 22f);
        var sun = Vector3.Lerp(new Vector3(1f, 0.96f, 0.88f), new Vector3(1f, 0.62f, 0.38f), golden) * SiteTerrain.Smooth01((elevation + 1f) / 5f) * 1.1f;
        var ambient = Vector3.Lerp(new Vector3(0.05f, 0.07f, 0.13f), new Vector3(0.4f, 0.45f, 0.55f), day);
        var zenith = Vector3.Lerp(new Vector3(0.02f, 0.03f, 0.08f), new Vector3(0.2f, 0.4f, 0.78f), day);
        var horizon = Vector3.Lerp(new Vector3(0.05f, 0.07f, 0.14f), new Vector3(0.72f, 0.81f, 0.92f), day);
        horizon = Vector3.Lerp(horizon, new Vector3(0.98f, 0.72f, 0.5f), golden * day * 0.55f);
        var fog = Vector3.Lerp(horizon, new Vector3(0.6f, 0.66f, 0.7f) * day, 0.25f);
        float exposure = 1f + (1f - day) * 1.8f;
        return new SkyLight(sun, ambient, zenith, horizon, fog, exposure, day);
    }
}
