/*
 * Runs the start-up scene, InitLBARScene, through its outcomes: waiting for a position, opening
 * the stored AR scene, or stopping with a message and a way back. AtStartup stores the wanted
 * scene under "LBARScene", lets the test change settings or devices, then opens the start-up and
 * steps one frame. Tests usually feed the position after that, so the waiting state can be seen
 * first. What the start-up did is read from the current scene name, the status text and the Back
 * control.
 */
using Velmoran.Ar;
using Velmoran.Geo;

namespace Velmoran.Tests.Ar;

public class StartupTests
{
    /// <summary>
    /// A null scene leaves the key out of the store, while an empty string is stored as such, so
    /// both cases can be tested.
    /// </summary>
    private static Visit AtStartup(string? scene = "P03Panorama", Action<Visit>? before = null)
    {
        var v = new Visit();
        if (scene is not null) v.Prefs.SetString("LBARScene", scene);
        before?.Invoke(v);
        v.Open("InitLBARScene");
        v.Step();
        return v;
    }

    [Fact]
    public void It_waits_for_a_position_and_says_so()
    {
        using var v = AtStartup();
        v.Run(3);
        Assert.Equal("InitLBARScene", v.SceneName);
        Assert.Equal(LBARInit.WaitingText, v.Text("StatusText"));
        Assert.True(v.Object("Spinner").ActiveInHierarchy);
        Assert.True(v.Location.IsStarted);
        Assert.True(v.Host.Get<LBARInit>("LBARInit").initializing);
        Assert.False(v.Object("Back").ActiveInHierarchy);
        // Together with the three seconds above this passes the hint limit, so the text changes
        // and Back appears.
        v.Run(LBARInit.HintAfterSeconds);
        Assert.Equal(LBARInit.StillWaitingText, v.Text("StatusText"));
        Assert.True(v.Object("Back").ActiveInHierarchy);            // the wait may never end: a way out
        // The hint doesn't end the wait: a position that comes late still opens the scene.
        v.At(Visit.HomeLat, Visit.HomeLon);
        v.RunUntilScene("P03Panorama", 2);
    }

    [Fact]
    public void A_wait_for_a_position_that_does_not_come_can_be_left_once_the_hint_shows()
    {
        using var v = AtStartup();
        v.Run(LBARInit.HintAfterSeconds + 1);
        v.Press("Back");
        v.Step();
        Assert.Equal("IntroLBARScene", v.SceneName);
    }

    [Fact]
    public void Latitude_zero_counts_as_no_position()
    {
        using var v = AtStartup();
        // The longitude is a real value, so latitude 0 alone makes the pair count as no position,
        // and no origin is stored.
        v.At(0, 12.5);
        v.Run(3);
        Assert.Equal("InitLBARScene", v.SceneName);
        Assert.Equal((0.0, 0.0), v.Settings.startCoordinateRaw);
    }

    [Fact]
    public void The_position_becomes_the_origin_the_jump_is_cleared_and_the_heading_stored()
    {
        using var v = AtStartup(before: v =>
        {
            v.Settings.setJump(1, 2, 3, 4);
            v.Prefs.SetFloat("initialHeading", 90f);
        });
        // The jump is already cleared after the first frame, before any position has come.
        Assert.Equal((0.0, 0.0, 0.0, 0.0), (v.Settings.jumpFromStartLat, v.Settings.jumpFromStartLon, v.Settings.jumpToStartLat, v.Settings.jumpToStartLon));
        // The fallback of -1 tells a stored heading of 0 from a missing key.
        Assert.Equal(0f, v.Prefs.GetFloat("initialHeading", -1));
        Assert.False(v.Gyroscope.Enabled);
        v.At(10, 20);
        v.RunUntilScene("P03Panorama", 2);
        Assert.Equal((10.0, 20.0), v.Settings.startCoordinateRaw);
        // The origin in web Mercator metres, x first: longitude 20 gives 2226389.8 and latitude 10
        // gives 1118889.97, both with the fraction dropped. The raw pair above has latitude first.
        Assert.Equal((2226389, 1118889), v.Settings.startCoordinate);
        v.Step();
        Assert.True(v.Gyroscope.Enabled);
    }

    [Fact]
    public void With_the_mock_position_it_opens_without_waiting_or_starting_the_provider()
    {
        using var v = AtStartup(before: b =>
        {
            b.Settings.useMockGPS = true;
            b.Settings.mockGPSLat = -40.2261;
            b.Settings.mockGPSLon = 175.9109;
        });
        v.RunUntilScene("P03Panorama", 1);
        // No position is fed in this test, so the origin can come from nowhere but the mock
        // values.
        Assert.False(v.Location.IsStarted);
        Assert.Equal((-40.2261, 175.9109), v.Settings.startCoordinateRaw);
    }

    [Fact]
    public void Missing_permissions_are_asked_for_once_and_a_refusal_does_not_stop_the_visit()
    {
        using var v = AtStartup(before: v =>
        {
            var p = (FakePermissions)v.Host.Devices.Permissions;
            // With nothing granted and requests refused, the start-up has to ask for both
            // permissions. The fake location still delivers here, since it isn't tied to them.
            p.Granted.Clear();
            p.GrantOnRequest = false;
        });
        var permissions = (FakePermissions)v.Host.Devices.Permissions;
        Assert.Equal(new[] { PermissionNames.Camera, PermissionNames.FineLocation }, permissions.Requests);
        v.At(Visit.HomeLat, Visit.HomeLon);
        v.RunUntilScene("P03Panorama", 2);
        // Still two requests after the scene has opened, so a refusal is not followed by asking
        // again.
        Assert.Equal(2, permissions.Requests.Count);
    }

    /// <summary>
    /// The second value is the name the message must show; null stands for the general text used
    /// when no scene is stored.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("NoSuchScene", "NoSuchScene")]
    // Scenes that exist but show no AR content: the start-up itself would open itself for ever.
    [InlineData("InitLBARScene", "InitLBARScene")]
    [InlineData("IntroLBARScene", "IntroLBARScene")]
    [InlineData("Start", "Start")]
    [InlineData("StartContinue", "StartContinue")]
    public void Without_an_AR_scene_to_open_it_says_so_and_offers_the_way_back(string? stored, string? named)
    {
        // The mock position skips the wait, so the check for a usable scene has to hold on both
        // routes.
        foreach (bool mock in new[] { false, true })
        {
            using var v = AtStartup(stored, before: v =>
            {
                v.Settings.useMockGPS = mock;
                v.Settings.mockGPSLat = -40.2261;
                v.Settings.mockGPSLon = 175.9109;
            });
            int opened = 0;
            // Subscribed after the start-up has opened, so its own opening isn't counted. The
            // scene name alone would not reveal a start-up that keeps reopening itself.
            v.Runtime.SceneOpened += _ => opened++;
            v.At(Visit.HomeLat, Visit.HomeLon);
            v.Run(2);
            Assert.Equal("InitLBARScene", v.SceneName);
            Assert.Equal(0, opened);
            Assert.Equal(named is null ? LBARInit.NoSceneText : LBARInit.UnknownSceneText(named), v.Text("StatusText"));
            if (named is not null) Assert.Contains(named, v.Text("StatusText"));
            Assert.True(v.Object("Back").ActiveInHierarchy);
            Assert.False(v.Object("Spinner").ActiveInHierarchy);
            // One error after two seconds of frames: the problem is reported once and not in each
            // frame.
            Assert.Single(v.Host.LogCapture.Errors);
            v.Press("Back");
            v.Step();
            Assert.Equal("IntroLBARScene", v.SceneName);
        }
    }

    [Fact]
    public void A_start_up_chosen_by_the_host_says_so_instead_of_opening_itself()
    {
        using var v = new Visit();
        v.Open("IntroLBARScene");
        // Here the name comes in as a message from the host, not straight from the store, and must
        // meet the same check once Play opens the start-up.
        Assert.True(v.Send("SetLBARCcnfig", """{"LBARScene":"InitLBARScene"}"""));
        v.Host.TapControl("Play");
        v.Step();
        int opened = 0;
        v.Runtime.SceneOpened += _ => opened++;
        v.At(Visit.HomeLat, Visit.HomeLon);
        v.Run(3);
        Assert.Equal(0, opened);
        Assert.Equal(LBARInit.UnknownSceneText("InitLBARScene"), v.Text("StatusText"));
        Assert.True(v.Object("Back").ActiveInHierarchy);
    }

    [Fact]
    public void A_long_stored_name_is_cut_on_screen()
    {
        // A name far longer than a line and with a line break in it, to test both the status text
        // and the log.
        string name = new string('x', 5000) + "\nfake";
        using var v = AtStartup(name);
        v.Run(1);
        Assert.True(v.Text("StatusText").Length < 200);
        Assert.DoesNotContain("\n", v.Text("StatusText"));
        // Allows 40 characters on top of the logger's own limit for a line.
        Assert.All(v.Host.LogCapture.Texts, t => Assert.True(t.Length <= Logger.MaxLineLength + 40));
    }

    [Fact]
    public void Every_AR_content_scene_is_one_the_guide_has()
    {
        using var v = new Visit();
        // The name is passed as the assertion message, so a failure tells which scene is missing
        // from the directory.
        foreach (var name in ARContentScenes.Geo.Concat(ARContentScenes.Other)) Assert.True(v.Runtime.SceneDirectory.Contains(name), name);
    }

    [Fact]
    public void A_refused_location_is_said_with_the_way_back_and_the_visit_goes_on_once_allowed()
    {
        var permissions = new FakePermissions { GrantOnRequest = false };
        permissions.Granted.Remove(PermissionNames.FineLocation);
        var location = new FakeLocation();
        // The fake location is wrapped so that the permission governs it. It holds a position from
        // the next line on, so the refusal alone keeps the start-up waiting.
        using var v = new Visit(devices: d => d with { Location = new PermittedLocation(location, permissions, Logger.Default), Permissions = permissions });
        location.Set(Visit.HomeLat, Visit.HomeLon);
        v.Prefs.SetString("LBARScene", "P03Panorama");
        v.Open("InitLBARScene");
        v.Run(3);
        Assert.Equal("InitLBARScene", v.SceneName);
        Assert.Equal(LBARInit.LocationRefusedText, v.Text("StatusText"));
        Assert.Equal(LBARInit.LocationRefusedTitle, v.Text("Title"));
        Assert.True(v.Object("Back").ActiveInHierarchy);
        // The provider behind the wrapper is never started while refused, and the settings see
        // latitude 0, which counts as no position.
        Assert.False(location.IsStarted);
        Assert.Equal(0, v.Settings.DeviceLat());
        // The user allows it in the phone's settings.
        permissions.Granted.Add(PermissionNames.FineLocation);
        // The scene is not reopened and nothing is pressed: the waiting start-up notices the
        // permission by itself and goes on.
        v.RunUntilScene("P03Panorama", 2);
        Assert.Equal((Visit.HomeLat, Visit.HomeLon), v.Settings.startCoordinateRaw);
    }

    [Fact]
    public void The_intro_play_control_opens_the_start_up()
    {
        using var v = new Visit();
        v.Open("IntroLBARScene");
        v.Host.TapControl("Play");
        v.Step();
        Assert.Equal("InitLBARScene", v.SceneName);
    }
}
