/*
 * Drives game components in an otherwise empty scene and checks their timing, visibility and saved
 * data. xUnit creates a new instance of the class for each test case, so the constructor opens a
 * fresh host and scene every time and Dispose closes them. Tests add their objects to the running
 * scene, usually step once so that the components start, then call their methods and let virtual
 * time pass at 60 frames a second. The photo test is the exception: it also waits in real time for
 * a worker thread.
 */
using System.Numerics;
using Velmoran.Content.Animals;
using Velmoran.Game;
using Velmoran.Geo;

namespace Velmoran.Tests.Game;

/// <summary>The pop-in animation, the interaction panel, the toolbar gesture, the animals and the marker photo.</summary>
public class BehaviourTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public BehaviourTests()
    {
        _host.Runtime.SceneDirectory.Register("Test", _ => { });
        _host.Open("Test");
    }

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Valid in every test, because the constructor has opened the scene before a test body runs.
    /// </summary>
    private Scene Scene => _host.Scene!;

    /// <summary>
    /// The scale is set before the component is added, since the size it finds when it starts
    /// becomes the authored size it animates to. The step at the end lets it start before a test
    /// calls Animate.
    /// </summary>
    private AnimateObject Animated(Vector3 scale, float speed = 1)
    {
        var o = Scene.Create("Banner");
        o.Transform.LocalScale = scale;
        o.Add<UIRect>();
        o.Add<UIImage>();
        var a = o.Add(new AnimateObject { animSpeed = speed });
        _host.Step();
        return a;
    }

    [Fact]
    public void Bounce_in_grows_from_nothing_with_an_overshoot_and_ends_exactly_at_the_authored_size()
    {
        var a = Animated(new Vector3(2, 2, 1));
        a.Animate("bounce-in");
        float peak = 0;
        bool halfwaySeen = false;
        while (a.animTime > 0)
        {
            _host.Step();
            // Divided by the authored X scale of 2, so that peak is a factor: 1.1 means 10 percent
            // too large.
            peak = MathF.Max(peak, a.Transform.LocalScale.X / 2);
            // animTime runs down from 1 to 0, so 0.5 is the middle, where the scale passes through
            // the authored size. Frame rounding decides whether a frame lands this close; the next
            // test goes there in a single step.
            if (MathF.Abs(a.animTime - 0.5f) < 1e-4f)
            {
                Assert.True(VectorMath.Approximately(new Vector3(2, 2, 1), a.Transform.LocalScale));
                halfwaySeen = true;
            }
        }
        // Compared without tolerance: the last frame has to set the authored size itself and not
        // the nearest value of the curve.
        Assert.Equal(new Vector3(2, 2, 1), a.Transform.LocalScale);
        Assert.InRange(peak, 1.1f, 1.13f);
        Assert.True(a.Get<UIImage>()!.Enabled);
        _ = halfwaySeen;
    }

    [Fact]
    public void Halfway_through_bounce_in_the_scale_is_the_authored_one()
    {
        var a = Animated(new Vector3(2, 2, 1));
        a.Animate("bounce-in");
        a.animSpeed = 30f; // one frame of 1/60 s takes half the animation
        _host.Step();
        // 1 - 30 / 60 = 0.5 after one frame.
        Assert.Equal(0.5f, a.animTime, 4);
        Assert.True(Vector3.Distance(new Vector3(2, 2, 1), a.Transform.LocalScale) < 1e-4f);
    }

    [Fact]
    public void Bounce_out_ends_at_nothing_with_the_image_off()
    {
        var a = Animated(new Vector3(1, 1, 1));
        a.Animate("bounce-out");
        _host.Step();
        // The image must stay on while the object shrinks and go off only when the time has run
        // out.
        Assert.True(a.Get<UIImage>()!.Enabled);
        while (a.animTime > 0) _host.Step();
        Assert.Equal(Vector3.Zero, a.Transform.LocalScale);
        Assert.False(a.Get<UIImage>()!.Enabled);
    }

    [Fact]
    public void Another_name_only_runs_the_time_down_and_a_double_speed_bounce_lasts_half_a_second()
    {
        var a = Animated(new Vector3(3, 3, 3));
        a.Animate("default");
        _host.Run(0.5f);
        // A name without an animation leaves the scale alone, while animTime still falls from 1 to
        // 0.5 in half a second.
        Assert.Equal(new Vector3(3, 3, 3), a.Transform.LocalScale);
        Assert.Equal(0.5f, a.animTime, 2);

        var b = Animated(Vector3.One, speed: 2);
        b.Animate("bounce-in");
        _host.Run(0.45f);
        // At speed 2, 0.45 s uses up 0.9 and leaves about 0.1. The next 0.06 s passes the end,
        // where animTime has to stop at exactly 0 and not go negative.
        Assert.True(b.animTime > 0);
        _host.Run(0.06f);
        Assert.Equal(0f, b.animTime);
    }

    [Fact]
    public void The_announcement_stays_three_seconds_and_hides_at_once_when_a_photo_is_taken()
    {
        var panelObject = Scene.Create("Panel");
        var found = Scene.Create("Found", panelObject);
        // Detected starts "bounce-in" on this object, so it needs an AnimateObject.
        found.Add<AnimateObject>();
        var success = Scene.Create("Success", panelObject);
        var tryAgain = Scene.Create("TryAgain", panelObject);
        var panel = panelObject.Add(new InteractionPanel { targetFound = found, successTitle = success, tryAgainTitle = tryAgain });
        _host.Step();
        panel.Detected();
        Assert.False(success.ActiveSelf);
        Assert.False(tryAgain.ActiveSelf);
        Assert.True(found.ActiveSelf);
        Assert.Equal("bounce-in", found.Get<AnimateObject>()!.animName);
        // 2.9 s and then 0.2 s more bracket the three second limit from both sides.
        _host.Run(2.9f);
        Assert.True(found.ActiveSelf);
        _host.Run(0.2f);
        Assert.False(found.ActiveSelf);

        panel.Detected();
        _host.Run(1);
        panel.HideDetectedFast();
        Assert.False(found.ActiveSelf);
        _host.Run(1);
        Assert.False(found.ActiveSelf);
        // The countdown is cleared along with the object, so nothing is left running from the
        // announcement that was cut short.
        Assert.Equal(0f, panel.ghostFoundTimeOut);
    }

    [Fact]
    public void Five_quick_taps_reveal_the_element_and_a_slow_series_starts_over()
    {
        var hidden = Scene.Create("Toolbar");
        hidden.SetActive(false);
        // Despite its name, elementToHide is what the gesture shows. The gesture sits on another
        // object, since the inactive toolbar would not be updated.
        var gesture = Scene.Create("Logo").Add(new EnableToolbarButton { elementToHide = hidden });
        _host.Step();
        for (int i = 0; i < 4; i++) { gesture.AddToCounter(); _host.Run(0.2f); }
        // A pause of 5.1 s discards the four taps made so far; gaps of 0.9 s, as used below, keep
        // the series alive.
        _host.Run(5.1f);
        Assert.Equal(0, gesture.counter);
        gesture.AddToCounter();
        Assert.Equal(1, gesture.counter);
        Assert.True(_host.LogCapture.Contains("add to counter: 1"));
        for (int i = 0; i < 4; i++) { _host.Run(0.9f); gesture.AddToCounter(); }
        // The fifth tap only raises the counter; the element appears, and the counter returns to
        // 0, in the next frame.
        Assert.False(hidden.ActiveSelf);
        _host.Step();
        Assert.True(hidden.ActiveSelf);
        Assert.Equal(0, gesture.counter);
    }

    public static TheoryData<string> Ids() => new(AnimalModels.Ids);

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_animal_stands_on_the_ground_and_goes_through_its_moods(string id)
    {
        var root = Scene.Create(id);
        var rig = AnimalModels.Build(root, id);
        Assert.NotNull(rig);
        Assert.NotNull(rig!.Focus);
        var renderers = new List<MeshRenderer>();
        root.GetAllInChildren(renderers);
        Assert.True(renderers.Count >= 8, $"{id} has only {renderers.Count} parts");
        _host.Step();

        // Takes each vertex of the active parts into world space, because the parts are posed and
        // scaled by their transforms and mesh bounds alone would not give the real lowest point.
        float Lowest()
        {
            float low = float.MaxValue;
            foreach (var r in renderers)
            {
                if (!r.Owner.ActiveInHierarchy) continue;
                var m = r.Transform.LocalToWorld;
                foreach (var v in r.Mesh.Vertices) low = MathF.Min(low, Vector3.Transform(v, m).Y);
            }
            return low;
        }
        Assert.InRange(Lowest(), -0.08f, 0.08f);

        var animator = root.Get<Animator>()!;
        var head = root.FindChild("Model")!.Transform;
        var seen = new HashSet<string>();
        var poses = new HashSet<int>();
        // The wasp's compound eyes are part of its head; the others have a pair.
        bool wasp = AnimalModels.KindOf(id) == "wasp";
        var eyes = renderers.Where(r => r.Owner.Name is "EyeL" or "EyeR").ToList();
        Assert.Equal(wasp ? 0 : 2, eyes.Count);
        // A blink shows as a smaller local Z scale of the eye. The wasp has no such parts, so its
        // root stands in, whose scale is expected to stay constant.
        var eye = wasp ? root.Transform : eyes[0].Transform;
        float open = eye.LocalScale.Z, narrowest = open;
        for (int i = 0; i < 60 * 14; i++)
        {
            _host.Step();
            seen.Add(animator.CurrentStateName);
            narrowest = MathF.Min(narrowest, eye.LocalScale.Z);
            if (i % 10 == 0)
            {
                // Folds the world matrices of all parts into one number for the pose. Sampled
                // every 10th of 840 frames, that gives 84 samples, of which more than 20 must
                // differ.
                int hash = 0;
                foreach (var r in renderers) hash = hash * 31 + r.Transform.LocalToWorld.GetHashCode();
                poses.Add(hash);
            }
        }
        // Sorted by name, so this proves that each of the three states was entered and no other.
        Assert.Equal(["Action", "Idle", "LookAround"], seen.Order());
        Assert.True(poses.Count > 20, "the animal hardly moves");
        // It blinks now and then, all but the gecko and the wasp, which have no eyelids.
        if (AnimalModels.KindOf(id) is "gecko" or "wasp") Assert.Equal(open, narrowest);
        else Assert.True(narrowest < open * 0.5f, $"{AnimalModels.KindOf(id)} never blinks");
        _ = head;
    }

    [Fact]
    public void A_saved_photo_is_returned_at_once_and_read_back_from_its_file_by_a_fresh_marker()
    {
        var marker = new GameNavMarker { id = "ghost1", Runtime = _host.Runtime };
        Assert.Null(marker.GetSavedImage());
        string path = marker.SavedFilePath();
        Assert.Equal(_host.Runtime.Data.PersistentPath + "/ghost1_best_Image.png", path);
        var photo = new Texture2D(8, 8, TextureFormat.Rgb24);
        photo.SetPixel(3, 4, Color.Red);
        marker.SaveImage(photo);
        // The same object comes back from memory, before the file needs to exist.
        Assert.Same(photo, marker.GetSavedImage());
        // The photo is encoded on a worker thread: step frames until it has landed.
        var saver = Velmoran.Photo.PhotoSaver.For(_host.Runtime);
        // Sleeping gives the worker thread real time, and stepping lets the host go on meanwhile.
        // The loop ends once the saver is idle and the file exists, or after 2000 rounds, so a
        // failed save ends in the assertion below and not in a hang.
        for (int i = 0; i < 2000 && (saver.IsBusy || !File.Exists(path)); i++) { Thread.Sleep(2); _host.Step(); }
        Assert.True(File.Exists(path));
        _host.Step(3);
        // A new marker with the same id holds no photo in memory, so what it returns has to come
        // from the file.
        var again = new GameNavMarker { id = "ghost1", Runtime = _host.Runtime }.GetSavedImage();
        Assert.NotNull(again);
        Assert.Equal((8, 8), (again!.Width, again.Height));
        Assert.Equal(Color.Red.R8, again.GetPixel(3, 4).R8);
    }
}
