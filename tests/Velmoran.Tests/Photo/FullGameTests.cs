/*
 * Plays the photo game through its real buttons, with a fake location and gyroscope standing in
 * for the visitor. MeetAndPhotograph is the common path: stand near a marker, wait for its
 * encounter, aim with LookAt at the point FocusOf gives, take the photo and answer the quiz. The
 * tests build on it or repeat its steps by hand to interrupt them, then check the marker's state,
 * the stored preferences, the photo files and the journal.
 */
using System.Numerics;
using Velmoran.Ar;
using Velmoran.Game;
using Velmoran.Photo;
using Velmoran.Tests.Game;

namespace Velmoran.Tests.Photo;

/// <summary>
/// A whole visit of the demo game on the real "ARGame" scene, headless: the visitor walks to each marker in turn,
/// turns the phone to the animal, takes its photo, answers the quiz, and ends on "EndGame" with every photo in the journal.
/// </summary>
public class FullGameTests : GameTest
{
    private FakeGyroscope Gyro => (FakeGyroscope)Host.Devices.Gyroscope;

    /// <summary>Turns the phone so that the camera looks at <paramref name="point"/>, <paramref name="offDegrees"/> to its right.</summary>
    private void LookAt(Vector3 point, float offDegrees = 0f)
    {
        var d = point - Camera.Position;
        // Atan2 takes X first, so the heading is 0° along +Z and grows towards +X: a point at (12,
        // 0, 0) from the camera gives 90°. Adding offDegrees therefore turns the view to the
        // right.
        float heading = MathF.Atan2(d.X, d.Z) * VectorMath.Rad2Deg + offDegrees;
        // Pitch is measured against the horizontal distance and is positive upwards: 3 below and
        // 12 ahead gives about −14°.
        float pitch = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * VectorMath.Rad2Deg;
        Gyro.Attitude = PoseFormula.AttitudeFor(heading, pitch, 0, Velmoran.Geo.VelmoranSite.MagneticDeclination);
        // The camera gets its direction from the gyroscope over the following frames, so a photo
        // must not be taken before these steps.
        Host.Step(3);
    }

    /// <summary>
    /// Gives the point a photo should be centred on: the character's target object if it names one,
    /// otherwise the character itself, raised by the marker's focus height, or by 0 without a
    /// config. It needs a running encounter, since it reads the active character, and the marker
    /// passed in must be the one being met.
    /// </summary>
    private Vector3 FocusOf(GameNavMarker marker)
    {
        var character = Manager.activeCharacter!;
        var aim = character.Get<LBARObjectTarget>()?.targetGO ?? character;
        return aim.Transform.Position + new Vector3(0, marker.config?.photoFocusHeight ?? 0, 0);
    }

    /// <summary>
    /// Runs one full encounter and leaves the marker visited with its card closed. With missFirst
    /// it also takes a photo 45° off target and gives a wrong answer, to show that neither counts
    /// as a visit nor ends the encounter.
    /// </summary>
    private void MeetAndPhotograph(GameNavMarker marker, bool missFirst)
    {
        var p = marker.getPosition();
        // Standing 12 short of the marker along Z brings it into range while leaving a clear
        // direction to aim in.
        StandAt(p.X, p.Z - 12);
        Assert.True(Host.RunUntil(() => Manager.isInCharacterInteractionMode && Manager.selectedInRangeMarker == marker, 5f),
            $"no encounter at {marker.id}");
        Assert.True(Host.Find("FieldMeter")!.ActiveSelf);
        Host.Step(5);

        var take = Host.Get<TakePhoto>("TakePhoto");
        if (missFirst)
        {
            LookAt(FocusOf(marker), 45f);
            Assert.True(Host.Press("PhotoButton"));
            Host.Step();
            Assert.True(Host.Find("TryAgainTitle")!.ActiveSelf);
            Assert.StartsWith("Out of shot", take.GODetails!.Text);
            // A missed shot shows the card's reason but leaves the marker unvisited, so the same
            // encounter can go on to the good photo below.
            Assert.False(marker.isVisited);
        }

        LookAt(FocusOf(marker));
        Assert.True(Host.Press("PhotoButton"));
        Host.Step();
        Assert.True(take.GetTargetDirection() < 4f, $"aim at {marker.id} was {take.GetTargetDirection()}°");
        Assert.True(Host.Find("PhotoCard")!.ActiveSelf);
        Assert.Equal("10/10", take.GORating!.Text);
        Assert.True(Host.Find("QuizScreen")!.ActiveSelf);

        Assert.True(PhotoQuiz.TryGetCorrectAnswer(marker.id, out int correct));
        Host.Step();
        if (missFirst)
        {
            // The answers used here are numbered 1 and 2, so 3 − correct is the wrong one: 2 when
            // 1 is right, 1 when 2 is right. The quiz must stay open after it.
            Assert.True(Host.Press("Answer" + (3 - correct)));
            Assert.True(Host.Find("QuizScreen")!.ActiveSelf);
        }
        Assert.True(Host.Press("Answer" + correct));
        Assert.True(marker.isVisited);
        Assert.False(Host.Find("QuizScreen")!.ActiveSelf);
        Assert.True(Host.Find("SuccessTitle")!.ActiveSelf);
        // Gives the success card time to close, because the range checks that start the next
        // encounter resume only after that.
        Host.Run(5.2f);
    }

    [Fact]
    public void The_demo_game_from_the_first_marker_to_the_end_screen()
    {
        // The reset flag has to be stored before the game opens, so that the opening game finds
        // it.
        Prefs.SetInt("ResetGame", 1);
        OpenGame(Runtime.Resources.LoadText("game_configs/demo"));
        // The markers are copied to a list now because the last visit leaves this scene, and the
        // checks on "EndGame" still need them.
        var markers = Manager.markerData.Values.ToList();
        Assert.Equal(8, markers.Count);
        // Only the first marker is also played with a miss and a wrong answer. The scene test ends
        // the loop if the game leaves "ARGame" early.
        for (int i = 0; i < markers.Count && Host.Scene!.Name == "ARGame"; i++)
        {
            MeetAndPhotograph(markers[i], missFirst: i == 0);
            // After the last marker the scene may already have changed and have no progress text;
            // the expected text then takes its place and the line checks nothing.
            Assert.Equal($"{i + 1}/8", Host.Find("ProgressText")?.Get<UIText>()?.Text ?? $"{i + 1}/8");
        }
        Assert.True(Host.RunUntil(() => Host.Scene!.Name == "EndGame", 5f));
        Host.Step();
        // The journal pictures and files are checked next, so the last photo must finish encoding
        // and get two frames to be passed on.
        PhotoSaver.For(Runtime).WaitForEncoding();
        Host.Step(2);

        var content = Host.Find("ReviewFrame/List/ListScrollContent")!;
        Assert.Equal(8, content.Transform.ChildCount);
        for (int i = 0; i < 8; i++)
        {
            var entry = content.Transform.GetChild(i).Owner;
            // Entries stand in the same order as the markers, so child i belongs to marker i.
            Assert.Equal(markers[i].id + "_entry", entry.Name);
            var picture = entry.FindChild("Image")!.Get<UIImage>()!.Sprite!.Texture;
            Assert.Equal((1080, 1080), (picture.Width, picture.Height));
            Assert.True(File.Exists(markers[i].SavedFilePath()));
        }
        Assert.Contains("\"isVisited\":true", Prefs.GetString("GameMarkersState"));

        Assert.True(Host.Press(markers[2].id + "_entry"));
        Host.Step();
        Assert.Equal("Visited", Host.Find("ARMarkerDetailsPanel/Canvas/Status")!.Get<UIText>()!.Text);
        Assert.True(Host.Press("Share"));
        var shared = Assert.Single(((FakeShareSheet)Host.Devices.ShareSheet).Shared);
        Assert.Equal(markers[2].SavedFilePath(), shared.FilePath);
        Assert.StartsWith("Captured Using the ", shared.Text);
        Assert.True(Host.Press("CloseDetails"));
        Assert.True(Host.Press("BackToStart"));
        Host.Step();
        Assert.Equal("Start", Host.Scene!.Name);
    }

    [Fact]
    public void The_game_journal_button_opens_the_journal_with_the_photos_taken_so_far()
    {
        OpenGame(Runtime.Resources.LoadText("game_configs/demo"));
        var first = Manager.markerData.Values[0];
        MeetAndPhotograph(first, missFirst: false);
        Host.Step();
        Assert.True(Host.Press("JournalButton"));
        Assert.True(Host.Find("Journal")!.ActiveSelf);
        Host.Step();
        var entry = Host.Find(first.id + "_entry")!;
        // The journal entry shows the texture that the marker itself returns, not a second copy.
        Assert.Same(first.GetSavedImage(), entry.FindChild("Image")!.Get<UIImage>()!.Sprite!.Texture);
        Assert.True(Host.Press(first.id + "_entry"));
        Host.Step();
        Assert.True(Host.Find("DetailPhoto")!.ActiveSelf);
        Assert.True(Host.Press("Delete"));
        Host.Step();
        // Delete only opens the prompt; the visit is cleared by ConfirmDelete.
        Assert.True(Host.Find("DeletePrompt")!.ActiveSelf);
        Assert.True(Host.Press("ConfirmDelete"));
        Assert.False(first.isVisited);
        // Confirming closes the journal as well, but the details panel stays open and has to be
        // refreshed, which takes the step below.
        Assert.False(Host.Find("Journal")!.ActiveSelf);
        Host.Step();
        // The open details panel shows what is stored now.
        var status = Host.Find("ARMarkerDetailsPanel/Canvas/Status")!.Get<UIText>()!;
        Assert.Equal("Not Visited", status.Text);
        Assert.Equal(0.5f, status.Color.A);
        Assert.Equal("0/8", Host.Find("ProgressText")!.Get<UIText>()!.Text);
        Assert.False(Host.Find("ARMarkerDetailsPanel/Canvas/Share")!.ActiveSelf);
        Assert.True(Host.Press("CloseDetails"));
        Host.Step();
        Assert.True(Host.Find("ARGameNavPanel")!.ActiveSelf);
    }

    /// <summary>
    /// Guards the link between a photo and its marker: the quiz result must go to the marker that
    /// was photographed, even if another is nearer by the time of the answer.
    /// </summary>
    [Fact]
    public void A_quiz_answered_after_walking_into_another_markers_range_credits_the_photographed_marker()
    {
        OpenGame(Config(Marker("ghost1", 0, 100, "First animal"), Marker("ghost2", 0, 150, "Second animal")));
        var first = Manager.markerData["ghost1"];
        var second = Manager.markerData["ghost2"];
        StandAt(0, 88);
        Assert.True(Host.RunUntil(() => Manager.isInCharacterInteractionMode && Manager.selectedInRangeMarker == first, 5f));
        Host.Step(5);
        LookAt(FocusOf(first));
        Assert.True(Host.Press("PhotoButton"));
        Host.Step();
        Assert.True(Host.Find("QuizScreen")!.ActiveSelf);

        // During the quiz the visitor walks on: the second marker is now the nearer one, the first still in range.
        StandAt(0, 138);
        Host.Run(4.5f);
        // The selection holds while the quiz is open, even after 4.5 seconds beside the nearer
        // marker.
        Assert.Same(first, Manager.selectedInRangeMarker);
        Assert.Equal("ghost1", Manager.activeCharacter?.Name);
        Assert.True(Host.Find("QuizScreen")!.ActiveSelf);

        Assert.True(PhotoQuiz.TryGetCorrectAnswer(first.id, out int correct));
        Assert.True(Host.Press("Answer" + correct));
        // The order matters: encoding ends first, the frames pass the bytes to the writer, and the
        // writer is then waited for. Without this the file checks below could run too early.
        PhotoSaver.For(Runtime).WaitForEncoding();
        Host.Step(2);
        Runtime.Writer.WaitIdle();

        Assert.True(first.isVisited);
        Assert.Equal("First animal", first.photoName);
        Assert.False(second.isVisited);
        Assert.Null(second.photoName);
        Assert.True(File.Exists(first.SavedFilePath()));
        Assert.False(File.Exists(second.SavedFilePath()));
        Assert.Contains("\"ghost1\":{\"isVisited\":true,\"photoName\":\"First animal\"", Prefs.GetString("GameMarkersState"));
        Assert.Contains("\"ghost2\":{\"isVisited\":false,\"photoName\":null", Prefs.GetString("GameMarkersState"));

        // Once the card has closed the checks resume, and the marker in range brings its own encounter.
        Assert.True(Host.RunUntil(() => Manager.isInCharacterInteractionMode && Manager.selectedInRangeMarker == second, 8f),
            "the second marker's encounter did not start after the card closed");
    }

    [Fact]
    public void The_photo_button_takes_no_new_photo_while_the_quiz_of_the_last_one_is_open()
    {
        OpenGame(Config(Marker("ghost1", 0, 100, "First animal")));
        var marker = Manager.markerData["ghost1"];
        StandAt(0, 88);
        Assert.True(Host.RunUntil(() => Manager.isInCharacterInteractionMode, 5f));
        Host.Step(5);
        LookAt(FocusOf(marker));
        Assert.True(Host.Press("PhotoButton"));
        Host.Step();
        var take = Host.Get<TakePhoto>("TakePhoto");
        // Kept to compare by identity: a second photo would replace the texture in snapshot.
        var accepted = take.snapshot;
        Assert.True(Host.Find("QuizScreen")!.ActiveSelf);

        // Aiming 60° away makes a wrongly accepted photo visible, since the rating could not stay
        // at 10/10.
        LookAt(FocusOf(marker), 60f);
        Assert.True(Host.Press("PhotoButton"));
        // Six seconds is longer than the 5.2 that MeetAndPhotograph allows for a card to close, so
        // the card is shown to wait for the quiz.
        Host.Run(6f);
        Assert.True(Host.Find("QuizScreen")!.ActiveSelf);
        Assert.True(Host.Find("PhotoCard")!.ActiveSelf);
        Assert.Same(accepted, take.snapshot);
        Assert.Equal("10/10", take.GORating!.Text);

        Assert.True(PhotoQuiz.TryGetCorrectAnswer(marker.id, out int correct));
        Assert.True(Host.Press("Answer" + correct));
        Assert.True(marker.isVisited);
        Assert.Empty(Host.LogCapture.Errors);
    }
}
