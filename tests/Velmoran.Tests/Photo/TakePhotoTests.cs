/*
 * Plays the photo part of the game in a small headless scene, from walking up to a marker to the
 * stored visit. A test usually calls MeetMarker to start the encounter, AimOff to turn the camera,
 * and Snap to take the photo, then reads the card, the titles and the marker data. AimOff needs
 * the active character, so it has to follow MeetMarker. An accepted photo either brings up a quiz,
 * whose right answer completes the visit, or completes it at once when there is no question. A
 * rejected photo only shows the timed card with the try-again title.
 */
using Velmoran.Game;
using Velmoran.Photo;

namespace Velmoran.Tests.Photo;

public class TakePhotoTests
{
    private static string Text(PhotoGameScene g, UIText? t) => t?.Text ?? "<none>";

    /// <summary>
    /// The line between accepted and rejected falls between 3 points at 22° and 2 points at 27°.
    /// The words are compared with their case, so the small "e" in "excellently" matters.
    /// </summary>
    [Theory]
    // aim off (degrees), points, word, successful
    [InlineData(0f, 10, "Perfectly framed", true)]
    [InlineData(5f, 9, "excellently framed", true)]
    [InlineData(9f, 8, "Well framed", true)]
    [InlineData(13f, 7, "In shot", true)]
    [InlineData(17f, 5, "A bit out of shot", true)]
    [InlineData(22f, 3, "Quite out of shot", true)]
    [InlineData(27f, 2, "Nearly out of shot", false)]
    [InlineData(60f, 0, "Out of shot", false)]
    public void A_photo_of_the_character_is_scored_by_its_aim(float off, int points, string word, bool successful)
    {
        using var g = PhotoGameScene.Create(["ghost3"]);
        g.MeetMarker(0);
        g.AimOff(off);
        g.Snap();
        var t = g.Taker;
        Assert.Equal(points, t.framingRating);
        Assert.Equal("Animal ghost3", Text(g, t.GOName));
        // The blank is the usual tail of the text. Extra details replace it with the angle, and a
        // photo without a visible character with a full stop.
        Assert.Equal(word + " ", Text(g, t.GODetails));
        Assert.Equal(points + "/10", Text(g, t.GORating));
        Assert.True(g.Photo.PhotoCard.ActiveSelf);
        var marker = g.Game.markerData["ghost3"];
        if (successful)
        {
            Assert.Equal(points.ToString(System.Globalization.CultureInfo.InvariantCulture), marker.photoRating);
            Assert.Equal(word + " ", marker.photoDescription);
            Assert.Equal("Animal ghost3", marker.photoName);
            Assert.True(t.QuizScreen!.ActiveSelf);                 // ghost3 has a question
            // The quiz holds the card with a huge time instead of a flag. At this size
            // neighbouring floats are 8 apart, so taking off a frame's fraction of a second rounds
            // back to the same value and the timer does not move.
            Assert.Equal(100000000f, t.phototimer, 0);
            Assert.False(g.TryAgainTitle.ActiveSelf);
        }
        else
        {
            // A rejected photo must leave the marker untouched: null here means that no rating was
            // ever written.
            Assert.Null(marker.photoRating);
            Assert.False(t.QuizScreen!.ActiveSelf);
            Assert.True(g.TryAgainTitle.ActiveSelf);
            Assert.False(g.SuccessTitle.ActiveSelf);
            // A rejected photo gets the ordinary five seconds. The capture comes at the end of the
            // frame, so nothing has been counted down yet.
            Assert.Equal(5f, t.phototimer, 2);
        }
        Assert.False(t.successfulPhoto);   // cleared once shown
        Assert.False(t.hiddenPhoto);
        Assert.True(g.Host.LogCapture.Contains("TAKE PHOTO"));
    }

    [Fact]
    public void The_snapshot_is_the_screen_width_square_shown_on_the_card()
    {
        using var g = PhotoGameScene.Create(["ghost3"]);
        g.MeetMarker(0);
        g.Snap();
        var shot = g.Taker.snapshot!;
        Assert.Equal((1080, 1080, TextureFormat.Rgb24), (shot.Width, shot.Height, shot.Format));
        // The card shows the very texture that was captured, not a copy, so changing or releasing
        // the snapshot would also affect the card.
        Assert.Same(shot, g.Taker.photoTexture!.Texture);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Extra_details_are_on_in_debug_mode_only(bool debug)
    {
        using var g = PhotoGameScene.Create(["ghost3"], debugMode: debug);
        Assert.Equal(debug, g.Taker.showExtraDetails);
        Assert.True(g.Taker.hasQuiz);
        Assert.False(g.Taker.IgnorePhotoTesting);
    }

    [Fact]
    public void Extra_details_add_the_rounded_angle()
    {
        // The adjust callback runs after the scene is open but before its first frame, so the flag
        // is in place before anything can be photographed.
        using var g = PhotoGameScene.Create(["ghost3"], adjust: s => s.Taker.showExtraDetails = true);
        g.MeetMarker(0);
        g.AimOff(8.4f);
        g.Snap();
        // 8.4° is shown as 8. The angle with its own blanks follows the word's blank, hence two
        // spaces before the bracket.
        Assert.Equal("Well framed  (8°) ", g.Taker.GODetails!.Text);
    }

    [Fact]
    public void A_hidden_character_is_not_visible_and_the_tail_then_stays_a_full_stop()
    {
        using var g = PhotoGameScene.Create(["ghost3"]);
        g.MeetMarker(0);
        // The character stays the active one and is only switched off. AimOff still works, because
        // it needs just the transform.
        g.Game.activeCharacter!.SetActive(false);
        g.AimOff(10f);
        g.Snap();
        Assert.Equal("Not visible for some reason.", g.Taker.GODetails!.Text);
        // One point whatever the aim: being hidden overrides the angle, which at 10° would
        // otherwise be good enough.
        Assert.Equal("1/10", g.Taker.GORating!.Text);
        Assert.True(g.TryAgainTitle.ActiveSelf);
        Assert.Null(g.Game.markerData["ghost3"].photoRating);

        g.Game.activeCharacter!.SetActive(true);
        g.AimOff(1f);
        g.Snap();
        // The tail is kept from one photo to the next. The hidden photo set it to a full stop, so
        // this text ends in "." where a fresh scene gives a blank.
        Assert.Equal("Perfectly framed.", g.Taker.GODetails!.Text);
    }

    [Fact]
    public void Ignoring_photo_testing_accepts_any_aim_without_a_score()
    {
        // The quiz is switched off as well, so the visit completes with the photo and needs no
        // answer.
        using var g = PhotoGameScene.Create(["ghost3"], adjust: s => { s.Taker.IgnorePhotoTesting = true; s.Taker.hasQuiz = false; });
        g.MeetMarker(0);
        g.AimOff(90f);
        g.Snap();
        Assert.Equal(" ", g.Taker.GORating!.Text);
        var marker = g.Game.markerData["ghost3"];
        // The card shows a blank rating, but the marker stores "0", so code that reads the marker
        // cannot tell this photo from a zero by the rating alone.
        Assert.Equal("0", marker.photoRating);
        Assert.True(marker.isVisited);
    }

    [Fact]
    public void An_encounter_without_a_character_gives_a_not_visible_photo_that_never_counts()
    {
        // The character is found by the marker's id, so another name leaves the encounter without
        // one. The renaming has to come before the first frame.
        using var g = PhotoGameScene.Create(["ghost3"], adjust: s => s.Characters.FindChild("ghost3")!.Name = "someone-else");
        g.MeetMarker(0);
        Assert.Null(g.Game.activeCharacter);
        // There is no AimOff before this snap, because it would read the missing character. The
        // result is "Not visible." with 0 points, unlike a hidden character's "for some reason"
        // with 1.
        g.Snap();
        Assert.Equal("Not visible.", g.Taker.GODetails!.Text);
        Assert.Equal("0/10", g.Taker.GORating!.Text);
        Assert.True(g.TryAgainTitle.ActiveSelf);
        Assert.Null(g.Game.markerData["ghost3"].photoRating);
    }

    [Fact]
    public void A_random_snap_outside_an_encounter_never_counts()
    {
        using var g = PhotoGameScene.Create(["ghost3"]);
        // The camera still stands at z = -1000 and the marker at 100, so at 1100 m no encounter
        // has begun.
        g.Snap();
        var t = g.Taker;
        Assert.Equal("random snap", t.GOName!.Text);
        Assert.Equal("you need to find the target first", t.GODetails!.Text);
        Assert.Equal(" ", t.GORating!.Text);
        Assert.True(g.Photo.PhotoCard.ActiveSelf);
        Assert.True(g.TryAgainTitle.ActiveSelf);
        Assert.False(g.SuccessTitle.ActiveSelf);
        Assert.Equal(5f, t.phototimer, 2);
        Assert.Null(g.Game.markerData["ghost3"].photoName);
        Assert.False(g.Game.markerData["ghost3"].isVisited);
    }

    [Fact]
    public void A_failed_photo_after_an_accepted_one_keeps_the_marker_photo_data()
    {
        using var g = PhotoGameScene.Create(["ghost3"]);
        g.MeetMarker(0);
        g.AimOff(0f);
        g.Snap();
        // At 60° this photo scores 0. The card shows the new result, but the marker must keep the
        // 10 points from the first one.
        g.AimOff(60f);
        g.Snap();
        var marker = g.Game.markerData["ghost3"];
        Assert.Equal("10", marker.photoRating);
        Assert.Equal("Perfectly framed ", marker.photoDescription);
    }

    [Fact]
    public void The_card_hides_in_the_frame_after_its_timer_runs_out()
    {
        using var g = PhotoGameScene.Create(["ghost3"]);
        g.Snap();                                                   // a random snap: timed card
        var t = g.Taker;
        // The bound of 6 s leaves a second to spare over the card's 5 s timer.
        Assert.True(g.Host.RunUntil(() => t.phototimer <= 0f, 6f));
        Assert.True(t.photo!.ActiveSelf);                           // the frame that ran it out only counted down
        Assert.False(t.hiddenPhoto);
        g.Host.Step();
        Assert.False(t.photo.ActiveSelf);
        Assert.True(t.hiddenPhoto);
        Assert.False(g.TryAgainTitle.ActiveSelf);
    }

    [Fact]
    public void Closing_the_card_by_hand_and_then_its_timer_both_ask_whether_the_game_is_finished()
    {
        using var g = PhotoGameScene.Create(["ghost3", "ghost4"]);
        g.Snap();
        // The time is in milliseconds, so the next check is over eleven days away. Otherwise it
        // would find both markers unvisited and undo the flag set below.
        g.Game.minTime = 1_000_000_000m;            // no proximity check from here on
        g.Game.hasUnvisitedMarker = false;          // as if the last check found every marker visited
        g.Host.LogCapture.Clear();
        g.Taker.HidePhotoFromPanel();
        Assert.False(g.Taker.photo!.ActiveSelf);
        Assert.Equal(1, g.Host.LogCapture.Count("completed!"));
        // Closing by hand does not stop the timer. It runs out after 5 s and asks a second time;
        // the further 6 s below show that it does not ask again.
        g.Host.Run(5.2f);
        Assert.Equal(2, g.Host.LogCapture.Count("completed!"));
        g.Host.Run(6f);
        Assert.Equal(2, g.Host.LogCapture.Count("completed!"));
    }

    [Fact]
    public void The_card_cannot_be_closed_from_its_panel_while_the_quiz_is_up()
    {
        using var g = PhotoGameScene.Create(["ghost3"]);
        g.MeetMarker(0);
        g.Snap();
        Assert.True(g.Taker.QuizScreen!.ActiveSelf);
        g.Taker.HidePhotoFromPanel();
        Assert.True(g.Taker.photo!.ActiveSelf);
        // Six times the ordinary card time, so a card on the normal timer would be long gone.
        g.Host.Run(30f);                                            // held by the quiz
        Assert.True(g.Taker.photo.ActiveSelf);
    }
}

/// <summary>
/// Follows an accepted photo through its quiz to the completed visit. The tests answer either
/// through the buttons, which also covers whether they can be pressed, or by calling AnsweredQuiz
/// directly with the answer's number, counted from 1.
/// </summary>
public class PhotoQuizFlowTests
{
    [Fact]
    public void A_wrong_answer_disables_its_button_and_the_right_one_completes_the_visit()
    {
        using var g = PhotoGameScene.Create(["ghost3"]);
        g.MeetMarker(0);
        // No AimOff is needed: the camera looks along +Z from 10 m before the character and 1 m
        // above its base, about 5.7° off, which is well within the accepted range.
        g.Snap();
        var t = g.Taker;
        Assert.Equal("Photo Taken!\nIs this animal native or a pest ?", t.QuestionText!.Get<UIText>()!.Text);
        Assert.Equal("Native", t.buttonAnswerText1!.Get<UIText>()!.Text);
        Assert.Equal("Pest", t.buttonAnswerText2!.Get<UIText>()!.Text);
        Assert.True(t.buttonAnswer1!.ActiveSelf && t.buttonAnswer2!.ActiveSelf);
        Assert.False(t.buttonAnswer3!.ActiveSelf);
        Assert.False(t.buttonAnswer4!.ActiveSelf);
        Assert.Equal(1, t.correctAnswer);

        g.Host.Step();
        Assert.True(g.Host.Press("Answer2"));
        Assert.False(t.buttonAnswer2.Get<UIButton>()!.Interactable);
        Assert.True(t.buttonAnswer1.Get<UIButton>()!.Interactable);
        Assert.True(g.TryAgainTitle.ActiveSelf);
        Assert.True(g.Host.LogCapture.Contains("TRY AGAIN!"));
        Assert.True(g.Host.LogCapture.Contains("beacon name is ghost3"));
        Assert.False(g.Game.markerData["ghost3"].isVisited);
        Assert.True(t.QuizScreen!.ActiveSelf);
        // Press returns false for a button that is no longer interactable, so a wrong answer
        // cannot be repeated.
        Assert.False(g.Host.Press("Answer2"));                     // each answer can be given once

        Assert.True(g.Host.Press("Answer1"));
        Assert.True(g.Host.LogCapture.Contains("CORRECT!"));
        Assert.True(g.Game.markerData["ghost3"].isVisited);
        Assert.False(t.QuizScreen.ActiveSelf);
        Assert.True(g.SuccessTitle.ActiveInHierarchy);             // seen, though the encounter's panel is gone
        Assert.False(g.TryAgainTitle.ActiveSelf);
        Assert.False(g.Game.isInCharacterInteractionMode);         // back to the map
        Assert.Equal(5f, t.phototimer, 2);
        // The visit is stored with the answer, before its photo is on disk.
        Assert.Contains("\"ghost3\":{\"isVisited\":true", g.Host.Runtime.Preferences.GetString("GameMarkersState"));

        g.SettleSaves();
        var file = g.Game.markerData["ghost3"].SavedFilePath();
        Assert.True(File.Exists(file));
        // Looked at again after the photo has landed, to show that finishing the save does not
        // undo the stored visit.
        Assert.Contains("\"ghost3\":{\"isVisited\":true", g.Host.Runtime.Preferences.GetString("GameMarkersState"));
        var back = PngCodec.Decode(File.ReadAllBytes(file))!;
        Assert.Equal((1080, 1080), (back.Width, back.Height));
        Assert.Same(t.snapshot, g.Game.markerData["ghost3"].GetSavedImage());   // shown at once, from memory
    }

    [Theory]
    [InlineData("ghost1", 1)]
    [InlineData("ghost4", 1)]
    [InlineData("ghost5", 2)]
    [InlineData("ghost6", 2)]
    [InlineData("ghost8", 2)]
    public void The_quiz_expects_the_tabled_answer(string id, int correct)
    {
        using var g = PhotoGameScene.Create([id]);
        g.MeetMarker(0);
        g.Snap();
        Assert.Equal(correct, g.Taker.correctAnswer);
        Assert.Equal(id, g.Taker.beaconNameQuiz);
        // Gives the other one of answers 1 and 2: 3 - 1 = 2 and 3 - 2 = 1. The wrong answer goes
        // first and must leave the marker open for the right one.
        g.Taker.AnsweredQuiz(3 - correct);
        Assert.False(g.Game.markerData[id].isVisited);
        g.Taker.AnsweredQuiz(correct);
        Assert.True(g.Game.markerData[id].isVisited);
    }

    /// <summary>
    /// Ids are matched with their case, so "Ghost3" has no question although "ghost3" does.
    /// </summary>
    [Theory]
    [InlineData("Ghost3")]
    [InlineData("ghost9")]
    [InlineData("ghost11")]
    public void A_marker_without_a_question_completes_at_once_on_a_timed_card(string id)
    {
        using var g = PhotoGameScene.Create([id]);
        g.MeetMarker(0);
        g.Snap();
        Assert.True(g.Host.LogCapture.Contains("No Question for these ones"));
        Assert.True(g.Game.markerData[id].isVisited);
        Assert.False(g.Taker.QuizScreen!.ActiveSelf);
        Assert.Equal(5f, g.Taker.phototimer, 2);                  // the quiz's time, not the 1e8 hold
        Assert.True(g.Host.RunUntil(() => !g.Taker.photo!.ActiveSelf, 6f));
    }

    [Fact]
    public void Without_the_quiz_a_good_photo_completes_the_visit_directly()
    {
        using var g = PhotoGameScene.Create(["ghost3"], adjust: s => s.Taker.hasQuiz = false);
        g.MeetMarker(0);
        g.Snap();
        Assert.True(g.Host.LogCapture.Contains("No Quiz"));
        Assert.False(g.Taker.QuizScreen!.ActiveSelf);
        Assert.True(g.Game.markerData["ghost3"].isVisited);
        Assert.True(g.SuccessTitle.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void An_answer_outside_one_to_four_is_logged_and_disables_nothing(int answer)
    {
        using var g = PhotoGameScene.Create(["ghost3"]);
        g.MeetMarker(0);
        g.Snap();
        g.Taker.AnsweredQuiz(answer);
        Assert.True(g.Host.LogCapture.Contains("NO ACCEPTABLE ANSWER"));
        Assert.True(g.TryAgainTitle.ActiveSelf);
        // Only these two buttons are shown for ghost3. A number that belongs to no button counts
        // as a wrong answer but must not lock either of them.
        foreach (var b in new[] { g.Taker.buttonAnswer1, g.Taker.buttonAnswer2 })
            Assert.True(b!.Get<UIButton>()!.Interactable);
    }

    [Fact]
    public void After_completion_the_next_photo_is_a_random_snap()
    {
        // The second marker stays unvisited, so completing the first does not finish the game.
        using var g = PhotoGameScene.Create(["ghost3", "ghost4"]);
        g.MeetMarker(0);
        g.Snap();
        g.Taker.AnsweredQuiz(1);
        // The camera has not moved from the first marker. The snap is random because the right
        // answer ended the encounter, not because of the distance.
        g.Snap();
        Assert.Equal("random snap", g.Taker.GOName!.Text);
    }
}
