/*
 * Runs device scripts against a headless runtime and a simulated phone, and checks both how they
 * parse and how they end. A script's text goes through DeviceScript.Parse into a ScriptRunner,
 * which acts before each frame on the phone and on the controls built by ScriptScene. Handlers in
 * that scene write what happened into preferences or the label, and the script's own expectations
 * read it back there. The scene must be registered with the runtime before it is opened by name,
 * which the runner tests do in their constructor.
 */
using System.Numerics;
using Velmoran.Content;
using Velmoran.Desktop.Location;
using Velmoran.Desktop.Scripting;
using Velmoran.Desktop.Simulation;

namespace Velmoran.Desktop.Tests;

/// <summary>Counts taps on its scene object in a preference, so scripts can see them.</summary>
public sealed class TapCounter : Behaviour
{
    /// <summary>
    /// An unset counter has to read as 0, since a script expects exactly 1 after its first press of
    /// Rock.
    /// </summary>
    protected override void OnTap() => Prefs.SetInt("taps", Prefs.GetInt("taps") + 1);
}

/// <summary>A scene with one of every control a script drives, a tappable 3D object and a receiver.</summary>
public static class ScriptScene
{
    public const string Name = "ScriptScene";

    /// <summary>
    /// Only ties the name to Build; the objects exist once a host opens the scene by that name.
    /// </summary>
    public static void Register(Runtime runtime) => runtime.SceneDirectory.Register(Name, Build);

    /// <summary>
    /// Scripts find objects by the names given here, and some tests quote the starting text
    /// "Waiting" and the option texts, so renaming any of them breaks scripts rather than the
    /// build.
    /// </summary>
    public static void Build(Scene s)
    {
        var prefs = s.Runtime.Preferences;
        var canvas = UiKit.Canvas(s).Owner;
        // The script's "tap 100 100" has to land inside this 200 by 200 corner button; it is found
        // by screen position, not by name, so moving or shrinking it makes "expect-pref topleft 1"
        // fail.
        var corner = UiKit.Button(canvas, "TopLeftButton", "corner", () => prefs.SetInt("topleft", 1));
        corner.RectOf().Place(new Vector2(0, 1), Vector2.Zero, new Vector2(200, 200));
        var label = UiKit.Text(canvas, "Label", "Waiting");
        label.RectOf().Place(new Vector2(0.5f, 0.9f), Vector2.Zero, new Vector2(600, 100));
        var go = UiKit.Button(canvas, "Go", "Go", () => label.Text = "Gone");
        go.RectOf().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120));
        var locked = UiKit.Button(canvas, "Locked", "Locked");
        // Visible but not interactable, so that pressing it fails with "cannot be pressed" rather
        // than as missing or hidden.
        locked.Interactable = false;
        locked.RectOf().Place(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(300, 120));
        var field = UiKit.InputField(canvas, "Name", "your name");
        field.RectOf().Place(new Vector2(0.5f, 0.7f), Vector2.Zero, new Vector2(600, 120));
        // The preference is written when editing ends, so "expect-pref name" after "type" passes
        // only if the type command also ends the edit.
        field.AddEndEditListener(t => prefs.SetString("name", t));
        var toggle = UiKit.Toggle(canvas, "Flag", "flag", false, on => prefs.SetInt("flag", on ? 1 : 0));
        toggle.RectOf().Place(new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(300, 100));
        // The second option holds a space to show that select takes the whole rest of its line;
        // "Beta gamma" is stored as index 1, while "Gamma" alone matches no option.
        var dd = UiKit.Dropdown(canvas, "Choice", ["Alpha", "Beta gamma"]);
        dd.RectOf().Place(new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(400, 100));
        dd.AddListener(i => prefs.SetInt("choice", i));
        // Exists but is inactive, which lets scripts tell a hidden object from one that is not
        // there at all.
        s.Create("Secret").SetActive(false);
        var rock = s.Create("Rock");
        rock.Transform.Position = new Vector3(0, 0, 10);
        rock.Add<TapCounter>();
        s.Create("ARManager").Add<RecordingReceiver>();
    }
}

public class ScriptParserTests
{
    [Fact]
    public void Texts_keep_their_spaces_and_comments_are_skipped()
    {
        var script = DeviceScript.Parse("# start\n  type Name  two  spaces \r\nexpect-text Label\nhost ReturnFromARScene\nwait 1 # a second\n\n");
        Assert.Equal(4, script.Commands.Count);
        Assert.Equal(" two  spaces ", script.Commands[0].Text);
        Assert.Equal(2, script.Commands[0].Line);
        Assert.Equal("", script.Commands[1].Text);
        Assert.Equal("", script.Commands[2].Text);
        Assert.Equal(1, script.Commands[3].Numbers[0]);
    }

    [Theory]
    [InlineData("bogus 1 2", "unknown command")]
    [InlineData("position 91 0", "latitude")]
    [InlineData("position 0 10", "latitude")]
    [InlineData("position -40.2", "2 number")]
    [InlineData("walk -40.2 175.9 0", "SPEED")]
    [InlineData("face north", "HEADING must be a number")]
    [InlineData("face 10 95", "PITCH")]
    [InlineData("wait -1", "negative")]
    [InlineData("tap 10", "2 number")]
    [InlineData("press", "one name")]
    [InlineData("toggle Flag maybe", "on or off")]
    [InlineData("select Choice", "text after the name")]
    [InlineData("host Explode now", "not a host operation")]
    [InlineData("screenshot", "needs a file")]
    [InlineData("quit now", "takes nothing")]
    public void Script_errors_name_the_line(string line, string why)
    {
        var e = Assert.Throws<ScriptException>(() => DeviceScript.Parse("wait 0\n" + line, "s.txt"));
        Assert.Contains("s.txt:2:", e.Message);
        Assert.Contains(why, e.Message);
    }
}

public class ScriptRunnerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-script-").FullName;
    private readonly HeadlessHost _host = new();
    private readonly SimulatedPhone _phone = new(new SimulatedPhoneOptions());

    /// <summary>
    /// xUnit makes a new instance for each test case, so host, phone and folder are fresh and no
    /// preference carries over from another case.
    /// </summary>
    public ScriptRunnerTests()
    {
        ScriptScene.Register(_host.Runtime);
        _host.Open(ScriptScene.Name);
        _host.Runtime.Screen.Source = new GreyPicture();
    }

    /// <summary>A drawn picture that is all grey: these runs have no GL, but their screenshots count as real.</summary>
    private sealed class GreyPicture : IScreenSource
    {
        /// <summary>
        /// Ignores the requested rectangle and fills the whole destination; returning true is what
        /// makes the screenshot count as drawn.
        /// </summary>
        public bool ReadPixels(int x, int y, int width, int height, Texture2D dest, int destX, int destY)
        {
            Array.Fill(dest.Pixels, (byte)128);
            return true;
        }
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Plays a script to its end, frame by frame: the runner acts, the phone moves on by the
    /// runtime's clock, then the app runs a frame that sees both. Screenshots and expected files
    /// resolve inside the test's folder. A phone passed in replaces the shared one for the runner
    /// and for the updates alike.
    /// </summary>
    private ScriptRunner Run(string text, ISimulatedPhone? phone = null)
    {
        var runner = new ScriptRunner(DeviceScript.Parse(text, "t.vms"), _host.Runtime, phone ?? _phone) { BaseDirectory = _dir, DataDirectory = _dir };
        for (int frame = 0; frame < 20000; frame++)
        {
            runner.BeforeFrame();
            // Checked straight after the runner acts, so no further frame runs once the script has
            // ended.
            if (runner.IsFinished) return runner;
            (phone ?? _phone).Update(_host.Runtime.Clock);
            _host.Step();
        }
        // The limit is a count of frames, not real time, so a script that never ends fails the
        // test instead of hanging it.
        throw new TimeoutException("the script did not end");
    }

    [Fact]
    public void Every_command_drives_the_app_and_the_phone()
    {
        var (walkLat, walkLon) = GeoMath.Offset(-40.2270, 175.9120, 0, 11);
        // The steps build on each other, for example "press Go" changes the label that the next
        // line reads. The closing "press Nothing" names no object in the scene, so the run passes
        // only if quit ends the script first. Coordinates are written with the invariant culture
        // to keep a decimal point on any machine.
        var r = Run($"""
            # the whole vocabulary
            position -40.2270 175.9120
            face 90 10
            tap 100 100
            expect-pref topleft 1
            press Go
            expect-text Label Gone
            type Name Kia ora  koutou
            expect-text Name Kia ora  koutou
            expect-pref name Kia ora  koutou
            toggle Flag on
            expect-pref flag 1
            select Choice Beta gamma
            expect-pref choice 1
            press Rock
            expect-pref taps 1
            host SetDemoMode 1
            host ReturnFromARScene
            screenshot shots/s.png
            expect-visible Go
            expect-hidden Secret
            expect-scene ScriptScene
            walk {walkLat.ToString(System.Globalization.CultureInfo.InvariantCulture)} {walkLon.ToString(System.Globalization.CultureInfo.InvariantCulture)} 2
            wait 0.5
            expect-file shots/../shots/s.png
            quit
            press Nothing
            """);
        Assert.True(r.Status == ScriptStatus.Passed, r.Message);
        Assert.True(r.QuitRequested);
        Assert.True(_host.Runtime.IsQuitRequested, "a script's quit asks the runtime to end, so every loop that drives it stops");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(90f, _phone.Heading);
        Assert.Equal(10f, _phone.Pitch);
        // Nine decimals of a degree of latitude are about a tenth of a millimetre, so the walk
        // must end on its target, not merely near it.
        Assert.Equal(walkLat, _phone.TrueLatitude, 9);
        var receiver = _host.Get<RecordingReceiver>("ARManager");
        // Calls must arrive in script order, and an operation given no argument reaches the
        // receiver as an empty string, not null.
        Assert.Equal([("SetDemoMode", (string?)"1"), ("ReturnFromARScene", "")], receiver.Calls);
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(Path.Combine(_dir, "shots", "s.png"))));
        Assert.Equal((1080, 1920), (shot.Width, shot.Height));
    }

    [Theory]
    [InlineData("expect-scene Other", "t.vms:1:", "open scene is 'ScriptScene'")]
    [InlineData("press Missing", "t.vms:1:", "no 'Missing'")]
    [InlineData("wait 0.1\npress Locked", "t.vms:2:", "cannot be pressed")]
    [InlineData("press Secret", "t.vms:1:", "hidden")]
    [InlineData("expect-pref nothing 1", "t.vms:1:", "no preference")]
    [InlineData("\n\nexpect-text Label Wrong", "t.vms:3:", "shows \"Waiting\"")]
    [InlineData("expect-visible Secret", "t.vms:1:", "hidden")]
    [InlineData("expect-hidden Go", "t.vms:1:", "visible")]
    [InlineData("select Choice Gamma", "t.vms:1:", "no option")]
    [InlineData("type Go text", "t.vms:1:", "not a UIInputField")]
    [InlineData("expect-file nowhere.png", "t.vms:1:", "no file")]
    public void A_failed_expectation_stops_with_exit_code_1(string text, string where, string why)
    {
        // The added quit must not be reached: both quit flags staying false shows that the script
        // stopped at the failed line.
        var r = Run(text + "\nquit");
        Assert.Equal(ScriptStatus.Failed, r.Status);
        Assert.Equal(1, r.ExitCode);
        Assert.False(r.QuitRequested);
        Assert.False(_host.Runtime.IsQuitRequested);
        Assert.Contains(where, r.Message);
        Assert.Contains(why, r.Message);
    }

    [Fact]
    public void A_screenshot_of_a_run_that_cannot_draw_saves_no_placeholder_and_says_so()
    {
        // Takes away the grey picture set by the constructor, leaving the run with nothing to draw
        // from.
        _host.Runtime.Screen.Source = null;
        var lines = new List<string>();
        _host.Runtime.Log.AddSink(l => lines.Add(l.Text));
        // The second command shows that the script carries on: a picture that cannot be drawn is
        // logged, not counted as a failure.
        var r = Run("screenshot shots/s.png\nexpect-scene ScriptScene");
        Assert.Equal(ScriptStatus.Passed, r.Status);
        Assert.False(File.Exists(Path.Combine(_dir, "shots", "s.png")));
        Assert.Contains(lines, l => l.Contains("t.vms:1: screenshot shots/s.png: not saved: this run cannot draw pictures"));
        Assert.DoesNotContain(lines, l => l.Contains("Screenshot saved"));
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_is_a_script_error_and_leaves_no_partial_file()
    {
        // A folder where the picture should go: the file cannot replace it.
        Directory.CreateDirectory(Path.Combine(_dir, "shots", "s.png"));
        var r = Run("screenshot shots/s.png");
        Assert.Equal(ScriptStatus.Error, r.Status);
        Assert.Contains("t.vms:1:", r.Message);
        Assert.Contains("cannot write", r.Message);
        // GetFiles does not list folders, so the blocking s.png folder is left out and only a
        // leftover partial file would show up here.
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir, "shots")));
        Assert.True(Directory.Exists(Path.Combine(_dir, "shots", "s.png")));
    }

    [Fact]
    public void Moving_a_phone_whose_position_is_real_is_a_script_error()
    {
        var replay = new TrackReplay([new TrackPoint(-40.2, 175.9, 0, 5)], false, "gpx: walk.gpx");
        var phone = new SimulatedPhone(new SimulatedPhoneOptions { Location = replay });
        var r = Run("wait 0.1\nposition -40.2 175.9", phone);
        Assert.Equal(ScriptStatus.Error, r.Status);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("t.vms:2:", r.Message);
        Assert.Contains("gpx: walk.gpx", r.Message);
    }

    [Fact]
    public void Look_at_turns_the_phone_towards_a_place_and_height()
    {
        var (lat, lon) = GeoMath.Offset(-40.2270, 175.9120, 50, 50);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // Equal offsets of 50 and 50 give a heading of 45 degrees, and a height of 1 gives a level
        // pitch, so the phone itself is held at height 1.
        Run($"position -40.2270 175.9120\nlook-at {lat.ToString(inv)} {lon.ToString(inv)} 1");
        Assert.Equal(45f, _phone.Heading, 1);
        Assert.Equal(0f, _phone.Pitch, 3);
        // Gives no position, relying on the phone staying where the first script put it. The place
        // is about 70.7 away and 299 above the phone, a pitch near 77 degrees, well over the 60
        // asked for.
        Run($"look-at {lat.ToString(inv)} {lon.ToString(inv)} 300");
        Assert.True(_phone.Pitch > 60f);
    }
}
