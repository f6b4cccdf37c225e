/*
 * Samples the sky's light at chosen sun elevations and checks how the stars, the glow and the
 * brightness overhead change as the sun sinks.
 */
using Velmoran.Desktop.Simulation;

namespace Velmoran.Desktop.Tests;

/// <summary>The sky from day through twilight to night: no stars until the sun is well below the horizon, a glow after sunset.</summary>
public sealed class SkyLightTests
{
    /// <summary>
    /// SkyLight.For takes the sine of the elevation, not the angle: -30 degrees goes in as -0.5.
    /// </summary>
    private static SkyLight At(float elevation) => SkyLight.For(MathF.Sin(elevation * MathF.PI / 180f));

    /// <summary>
    /// Equal limits demand an exact value; only at -11, halfway through the fade, is a range
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(6f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-6f, 0f, 0f)]
    [InlineData(-8f, 0f, 0f)]
    [InlineData(-11f, 0.2f, 0.8f)]
    [InlineData(-14f, 1f, 1f)]
    [InlineData(-40f, 1f, 1f)]
    public void Stars_come_out_only_once_the_sun_is_well_below_the_horizon(float elevation, float least, float most) =>
        Assert.InRange(At(elevation).Stars, least, most);

    [Fact]
    public void Twilight_glows_after_sunset_and_the_sky_darkens_step_by_step_into_night()
    {
        float Glow(float e) => At(e).Glow.X;
        Assert.True(Glow(-3) > Glow(40) + 0.2f, $"no glow at sunset: {Glow(-3)} against {Glow(40)} by day");
        Assert.True(Glow(-3) > Glow(-20) + 0.2f, $"the glow stays into the night: {Glow(-20)}");
        float last = float.MaxValue;
        // The elevations must stay in falling order, since each zenith is compared with the one
        // before.
        foreach (float e in new[] { 20f, 5f, 0f, -4f, -8f, -12f, -16f })
        {
            float zenith = At(e).Zenith.Length();
            Assert.True(zenith < last, $"the zenith at {e}° is not darker than above it");
            last = zenith;
        }
    }
}
