/*
 * Drives the demo scene UnitHybrid as a visitor would, pressing named buttons and then inspecting
 * the scene's objects, form fields and preferences. Each test gets its own host from one helper
 * that walks in from the Start scene, so no state passes between tests. The AR layer is off on
 * arrival; tests that work with its objects switch it on and step the host before looking at them.
 */
using System.Globalization;
using System.Numerics;
using Velmoran.Ar;
using Velmoran.Characters;
using Velmoran.Geo;
using Velmoran.Setup;
using Velmoran.Tests.Menu;

namespace Velmoran.Tests.Setup;

public sealed class DemoPanelTests : InUsCulture
{
    /// <summary>
    /// The debug setting and the location are set before the Start scene opens. The closing scene
    /// check makes a failed entry show up here instead of as a missing object later. The caller
    /// disposes of the host.
    /// </summary>
    private static HeadlessHost FromStartMenu(bool debugMode = true)
    {
        var host = GuideHost.Create();
        host.Settings.debugMode = debugMode;
        var start = VelmoranSite.Centre;
        ((FakeLocation)host.Devices.Location).Set(start.Latitude, start.Longitude);
        host.Open("Start").Step();
        host.PressOrFail("StartHybridButton");
        host.Step(3);
        Assert.Equal("UnitHybrid", host.Scene!.Name);
        return host;
    }

    [Fact]
    public void The_demo_scene_starts_with_the_AR_layer_off_and_its_switches_toggle_the_layers()
    {
        using var host = FromStartMenu();
        var layer = host.Find("LBARDemoObjects")!;
        var map = host.Find("ARMap")!;
        Assert.False(layer.ActiveSelf);
        Assert.True(map.ActiveSelf);
        // No step runs between a press and its check, so the switch has to act within the press
        // itself. Pressing twice must restore the first state.
        host.PressOrFail("ToggleLBARLayerButton");
        Assert.True(layer.ActiveSelf);
        host.PressOrFail("ToggleLBARLayerButton");
        Assert.False(layer.ActiveSelf);
        host.PressOrFail("ToggleNavLayerButton");
        Assert.False(map.ActiveSelf);
        host.PressOrFail("ToggleNavLayerButton");
        Assert.True(map.ActiveSelf);
    }

    [Fact]
    public void The_list_holds_the_authored_objects_only_and_registrations_stay_unlisted()
    {
        using var host = FromStartMenu();
        var list = host.Get<UIDropdown>("SetupDropdown");
        Assert.Equal(Velmoran.Scenes.MenuScenes.DemoObjects, list.Options);
        // Switching the layer on makes the two demo objects register with the panel within three
        // steps. The dropdown is compared again afterwards to show that registration adds no
        // entries.
        host.PressOrFail("ToggleLBARLayerButton");
        host.Step(3);
        var panel = host.Get<LBARDebugDemo>("SetupManager");
        Assert.Equal(["DemoChart", "DemoSign"], panel.registeredObjects);
        Assert.Equal(Velmoran.Scenes.MenuScenes.DemoObjects, list.Options);
    }

    [Fact]
    public void Without_setup_mode_the_demo_toolbar_still_shows()
    {
        using var host = FromStartMenu(debugMode: false);
        Assert.True(host.Find("ToolbarPanel")!.ActiveSelf);
        Assert.False(host.Find("SetupPanel")!.ActiveSelf);
    }

    [Fact]
    public void The_form_calibrates_a_demo_object_and_shows_no_demo_start()
    {
        using var host = FromStartMenu();
        Assert.Null(host.Find("DemoLat"));
        host.PressOrFail("ToggleLBARLayerButton");
        host.Step(2);
        Assert.True(host.Get<UIDropdown>("SetupDropdown").Select("DemoSign"));
        host.PressOrFail("OpenSetupButton");
        host.Step();
        Assert.True(host.Find("SetupPanel")!.ActiveSelf);
        Assert.Equal("", host.Get<UIText>("ValidationStatusText").Text);
        Assert.Equal("1", host.Get<UIInputField>("ScaleX").Text);
        // Typing 1.5 and saving must both move the object to height 1.5 at once, with no step
        // between, and store a record. The stored key begins with DemoSign1, not with the object
        // name DemoSign.
        host.Get<UIInputField>("CoordinateY").Text = "1.5";
        host.PressOrFail("SaveButton");
        Assert.Equal(1.5f, host.Find("DemoSign")!.Transform.Position.Y, 4);
        Assert.True(host.Runtime.Preferences.HasKey("DemoSign1_initParams"));
        host.PressOrFail("CloseButton");
        Assert.True(host.Find("ToolbarPanel")!.ActiveSelf);
        host.Run(0.6f);
        host.PressOrFail("ReturnButton");
        host.Step();
        Assert.Equal("Start", host.Scene!.Name);
    }

    [Fact]
    public void The_map_lies_around_the_visitor_and_the_animals_are_about()
    {
        using var host = FromStartMenu();
        host.Run(1);
        var cam = host.Find("ARCamera")!.Transform;
        // Measures only the horizontal distance from the origin; the camera's height is left out.
        Assert.True(new Vector2(cam.Position.X, cam.Position.Z).Length() < 1f, $"camera at {cam.Position}");
        var mark = host.Find("YouAreHere")!.Transform;
        Assert.Equal(cam.Position.X, mark.Position.X, 3);
        Assert.Equal(cam.Position.Z, mark.Position.Z, 3);
        // In demo mode the site is laid out as if the visitor stood at the demo start.
        var board = host.Find("Object_ComparisonChart1")!.Transform.Position;
        // Horizontal distance from the origin again: a board at x 30, z 40 is 50 away and passes,
        // while x 50, z 50 is about 70.7 and fails.
        Assert.InRange(new Vector2(board.X, board.Z).Length(), 10, 60);
        Assert.NotNull(host.Find("Trail1"));
        Assert.NotNull(host.Find("MarkerLabel_ghost1")!.Get<TextMesh>());
        Assert.NotNull(host.Find("Cassowary")!.Get<CassowaryCharacter>());
        Assert.NotNull(host.Find("Duck")!.Get<duckanimscript>());
        Assert.NotNull(host.Find("Rabbit")!.Get<Animator>());
        Assert.NotNull(host.Find("Weasel")!.Get<Weasel>());
        Assert.True(host.Find("DemoModeNotice")!.ActiveSelf);
    }
}
