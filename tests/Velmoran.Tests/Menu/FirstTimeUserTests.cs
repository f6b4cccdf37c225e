/*
 * Walks from the start menu to the places a visitor can reach, using the on-screen controls as a
 * person would. AtTheSite puts the fake location at the centre of the site before the menu opens,
 * and WaitFor runs frames until the expected scene is there. Each test picks an entry or presses a
 * button, then follows the chain of scenes and checks a control or object at its end.
 */
using Velmoran.Geo;

namespace Velmoran.Tests.Menu;

/// <summary>From the first screen, by presses alone, to a demo game, to an AR scene and to the setup form.</summary>
public sealed class FirstTimeUserTests
{

    private static HeadlessHost AtTheSite()
    {
        var host = GuideHost.Create();
        var here = VelmoranSite.Centre;
        ((FakeLocation)host.Devices.Location).Set(here.Latitude, here.Longitude);
        host.Open(Guide.FirstScene).Step();
        Assert.Equal("Start", host.Scene!.Name);
        return host;
    }

    /// <summary>
    /// The message is built after RunUntil has returned, so it names the scene in which the wait
    /// got stuck.
    /// </summary>
    private static void WaitFor(HeadlessHost host, string scene) =>
        Assert.True(host.RunUntil(() => host.Scene!.Name == scene, 20), $"still in {host.Scene!.Name}, waiting for {scene}");

    [Fact]
    public void Start_game_goes_through_the_onboarding_and_the_intro_into_the_map_game()
    {
        using var host = AtTheSite();
        host.Get<UIDropdown>("GameConfigDropdown").Select("Velmoran Demo");
        host.PressOrFail("StartGameButton");
        WaitFor(host, "Onboarding");
        // Two presses turn to the second and third page, and the third press ends the onboarding.
        for (int i = 0; i < 3; i++) host.PressOrFail("Next");
        WaitFor(host, "IntroLBARScene");
        host.PressOrFail("Play");
        WaitFor(host, "ARGame");
        Assert.NotNull(host.Find("GameMapManager"));
    }

    [Fact]
    public void Open_AR_scene_reaches_the_geo_scene_and_its_setup_form()
    {
        using var host = AtTheSite();
        // The switch shows debugMode, which is on here without a press.
        Assert.True(host.Get<UIToggle>("SetupToggle").IsOn);
        host.Get<UIDropdown>("ARConfigDropdown").Select("P03Panorama");
        host.PressOrFail("StartARButton");
        WaitFor(host, "IntroLBARScene");
        host.PressOrFail("Play");
        WaitFor(host, "P03Panorama");
        // The setup list is read after two more frames in the new scene, not at the moment the
        // scene name changes.
        host.Step(2);
        Assert.Equal(["ComparisonChart1"], host.Get<UIDropdown>("SetupDropdown").Options);
        host.PressOrFail("OpenSetupButton");
        host.Step();
        Assert.True(host.Find("SetupPanel")!.ActiveInHierarchy);
        Assert.Equal("-7", host.Get<UIInputField>("CoordinateY").Text);
    }

    [Fact]
    public void The_demo_scene_is_one_press_away()
    {
        using var host = AtTheSite();
        host.PressOrFail("StartHybridButton");
        WaitFor(host, "UnitHybrid");
        host.PressOrFail("ToggleLBARLayerButton");
        host.PressOrFail("OpenSetupButton");
        host.Step();
        Assert.True(host.Find("SetupPanel")!.ActiveInHierarchy);
    }
}
