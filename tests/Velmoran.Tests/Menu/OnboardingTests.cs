/*
 * Covers the way from the continue screen through the onboarding slides to the intro, and what
 * each step leaves in the preferences. The flag onboardingfinished decides whether the continue
 * screen appears, ResetGame tells the game to drop its progress, and LBARScene holds the scene the
 * intro leads to. The slide tests drive SliderPageScript through its buttons or directly and
 * compare page positions with its slide counter. The layout tests measure screen rectangles, whose
 * Y is the bottom edge and YMax the top edge.
 */
using Velmoran.Menu;

namespace Velmoran.Tests.Menu;

public class OnboardingTests
{
    [Fact]
    public void First_start_of_a_game_goes_straight_to_the_onboarding_without_showing_the_continue_screen()
    {
        using var host = GuideHost.Create();
        var perms = (FakePermissions)host.Devices.Permissions;
        // With no permission granted the scene has to ask for both, and the order of the requests
        // is checked as well.
        perms.Granted.Clear();
        host.Open("StartContinue");
        // Looked up before the frame runs, because afterwards the onboarding is the open scene and
        // a search there would not reach this canvas.
        var canvas = host.Find("ContinueCanvas")!;
        host.Step();
        Assert.False(canvas.ActiveSelf);
        Assert.Equal("Onboarding", host.Scene!.Name);
        Assert.Equal([PermissionNames.FineLocation, PermissionNames.Camera], perms.Requests);
    }

    [Fact]
    public void Later_visits_show_the_continue_screen_and_Continue_keeps_the_progress()
    {
        using var host = GuideHost.Create();
        host.Runtime.Preferences.SetInt("onboardingfinished", 1);
        // Starts at 1 so that the 0 at the end proves that Continue cleared it, rather than that
        // it was missing.
        host.Runtime.Preferences.SetInt("ResetGame", 1);
        host.Open("StartContinue").Step();
        Assert.Equal("StartContinue", host.Scene!.Name);
        Assert.True(host.Find("ContinueCanvas")!.ActiveInHierarchy);
        Assert.Empty(((FakePermissions)host.Devices.Permissions).Requests);
        host.PressOrFail("Continue");
        host.Step();
        Assert.Equal("IntroLBARScene", host.Scene!.Name);
        Assert.Equal("ARGame", host.Runtime.Preferences.GetString("LBARScene"));
        Assert.Equal(0, host.Runtime.Preferences.GetInt("ResetGame"));
    }

    [Fact]
    public void Restart_then_finishing_the_onboarding_leads_to_a_game_that_resets_its_progress()
    {
        using var host = GuideHost.Create();
        var prefs = host.Runtime.Preferences;
        prefs.SetInt("onboardingfinished", 1);
        // Any value but 0 will do here; the check after Restart would pass without a reset if the
        // count began at 0.
        prefs.SetInt("foundghost", 3);
        host.Open("StartContinue").Step();
        host.PressOrFail("Restart");
        host.Step();
        Assert.Equal("Onboarding", host.Scene!.Name);
        Assert.Equal(1, prefs.GetInt("ResetGame"));
        Assert.Equal(0, prefs.GetInt("onboardingfinished"));
        Assert.Equal(0, prefs.GetInt("foundghost"));
        Assert.Equal("ARGame", prefs.GetString("LBARScene"));

        // The counter goes 1, 2, 3, 4, and reaching 4 finishes the onboarding at the next frame,
        // so the third press leaves the scene.
        for (int i = 0; i < 3; i++) { host.PressOrFail("Next"); host.Step(); }
        host.Step();
        Assert.Equal("IntroLBARScene", host.Scene!.Name);
        Assert.Equal(1, prefs.GetInt("onboardingfinished"));
        // Finishing the onboarding must leave the reset request in place, since the game scene
        // opens later and acts on it then.
        Assert.Equal(1, prefs.GetInt("ResetGame"));
        Assert.Equal("ARGame", prefs.GetString("LBARScene"));
    }

    [Fact]
    public void Restarting_clears_the_found_animals_and_keeps_their_photo_files_as_the_continue_screen_says()
    {
        using var host = GuideHost.Create();
        var prefs = host.Runtime.Preferences;
        prefs.SetInt("onboardingfinished", 1);
        // A stored game in which ghost1 is already visited and has a photo name, so there is
        // progress to lose.
        prefs.SetString("GameMarkersState", "{\"ghost1\":{\"isVisited\":true,\"photoName\":\"Kiwi\",\"photoDescription\":\"\",\"photoRating\":\"9\"}}");
        string photo = Path.Combine(host.Runtime.Data.PersistentPath, "ghost1_best_Image.png");
        var picture = new Texture2D(4, 4);
        // Writes a real PNG under the persistent path to stand for a photo the visitor took.
        File.WriteAllBytes(photo, PngCodec.Encode(picture.Pixels, 4, 4, picture.BytesPerPixel, bottomUp: true));

        host.Open("StartContinue").Step();
        string body = host.Get<UIText>("ContinueCanvas/Body").Text;
        Assert.Contains("clears the animals you have found", body);
        Assert.Contains("photos you took stay on this phone", body);

        host.PressOrFail("Restart");
        host.Step();
        host.Settings.GetInstance();
        // The stored progress is judged in the game scene itself, because the restart has to hold
        // once the markers are loaded there.
        host.Open("ARGame").Step(2);
        var game = host.Get<Velmoran.Game.GameMapManager>("GameMapManager");
        Assert.False(game.markerData["ghost1"].isVisited);
        Assert.False(prefs.HasKey("GameMarkersState"));
        // Progress and pictures are separate: the stored marker state is gone while the file on
        // disk stays, as the text on the screen promises.
        Assert.True(File.Exists(photo));
    }

    [Fact]
    public void Slides_glide_a_fraction_of_the_way_each_frame_towards_their_places()
    {
        using var host = GuideHost.Create();
        host.Open("Onboarding").Step();
        var slide2 = host.Find("Slide2")!.Transform;
        Assert.Equal(800, slide2.LocalPosition.X, 3);
        host.PressOrFail("Next");
        host.Step();
        // 1/60 s at the scene's speed: that share of the way from 800 to 0.
        float speed = host.Get<SliderPageScript>("SliderPage").lerpSpeed;
        // One frame moves the page by speed / 60 of the remaining distance. A speed of 6, for
        // example, would cover 80 of the 800 and leave the page at 720.
        Assert.Equal(800 - 800 * speed / 60, slide2.LocalPosition.X, 2);
        host.Run(5);
        Assert.Equal(0, slide2.LocalPosition.X, 1);
        // Pages stand 800 apart, so with the second slide showing, the first rests one width to
        // the left and the third one width to the right.
        Assert.Equal(-800, host.Find("Slide1")!.Transform.LocalPosition.X, 1);
        Assert.Equal(800, host.Find("Slide3")!.Transform.LocalPosition.X, 1);
        Assert.Equal("Onboarding", host.Scene!.Name);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_page_has_come_to_rest_on_its_place_within_a_second_of_a_press(int presses)
    {
        using var host = GuideHost.Create();
        host.Open("Onboarding").Step();
        for (int i = 0; i < presses; i++)
        {
            // With three presses the last one goes back, so the counter runs 2, 3, 2 and the move
            // to the right is covered too.
            host.PressOrFail(i == presses - 1 && presses == 3 ? "Previous" : "Next");
            host.Run(1);
            var slider = host.Get<SliderPageScript>("SliderPage");
            // The place of a page is 800 times its distance from the current slide: on slide 2 the
            // pages stand at -800, 0 and 800. The comparison has no tolerance, so a page must land
            // exactly on its place; covering a share of the rest in each frame would merely come
            // near it.
            for (int page = 1; page <= 3; page++)
                Assert.Equal(800f * (page - slider.slide), host.Find("Slide" + page)!.Transform.LocalPosition.X);
        }
    }

    [Fact]
    public void The_intro_card_ends_close_under_its_text_with_the_play_button_below_and_both_in_the_middle()
    {
        using var host = GuideHost.Create();
        host.Open("IntroLBARScene").Step(2);
        var card = host.Get<UIRect>("Card").ScreenRect;
        var body = host.Get<UIRect>("Card/Body").ScreenRect;
        var play = host.Get<UIRect>("Play").ScreenRect;
        float height = host.Runtime.Screen.Height;
        // Bottom-left origin: no empty band under the text, the button just under the card.
        Assert.InRange(body.Y - card.Y, 0, 80);
        // Measures from the top of the button to the bottom of the card; the lower bound keeps the
        // two from touching.
        Assert.InRange(card.Y - play.YMax, 20, 100);
        // Card and button together stand in the middle of the screen.
        Assert.InRange(MathF.Abs((height - card.YMax) - play.Y), 0, 40);
    }

    [Fact]
    public void Onboarding_pages_end_close_under_their_text_with_the_dots_and_buttons_below()
    {
        using var host = GuideHost.Create();
        host.Open("Onboarding").Step(2);
        var window = host.Get<UIRect>("SlideWindow").ScreenRect;
        var page = host.Get<UIRect>("Slide1").ScreenRect;
        var body = host.Get<UIRect>("Slide1/Body").ScreenRect;
        var dots = host.Get<UIRect>("PageDots").ScreenRect;
        var next = host.Get<UIRect>("Next").ScreenRect;
        var title = host.Get<UIRect>("Slide1/Title").ScreenRect;
        // Bottom-left origin: the page fills the window and ends a little under its text box, which holds the
        // longest text (five lines) with little to spare.
        Assert.Equal(window.Y, page.Y, 1);
        Assert.InRange(body.Y - page.Y, 0, 60);
        // Allows five lines at 1.25 times the font size plus 80 for margins between the bottom of
        // the title and the bottom of the page, so a page that is too tall for its text fails.
        Assert.InRange(title.Y - page.Y, 0, 5 * Velmoran.Content.UiKit.FontBody * 1.25f + 80);
        Assert.InRange(window.Y - dots.YMax, 0, 80);
        Assert.InRange(dots.Y - next.YMax, 0, 80);
    }

    [Fact]
    public void Back_can_be_pressed_from_the_second_step_on_and_not_on_the_first()
    {
        using var host = GuideHost.Create();
        host.Open("Onboarding").Step();
        var back = host.Get<UIButton>("Previous");
        Assert.False(back.Interactable, "Back is active on the first step");
        // Press returns false for a button that cannot be used, which lets the test assert the
        // refusal.
        Assert.False(host.Press("Previous"));
        host.PressOrFail("Next");
        host.Step();
        Assert.True(back.Interactable, "Back is not active on the second step");
        host.PressOrFail("Previous");
        host.Step();
        // The button follows the counter in both directions: back on slide 1 it is switched off
        // again.
        Assert.Equal(1, host.Get<SliderPageScript>("SliderPage").slide);
        Assert.False(back.Interactable);
    }

    [Fact]
    public void Back_on_the_first_slide_sets_the_counter_to_0_and_two_nexts_are_then_needed()
    {
        using var host = GuideHost.Create();
        host.Open("Onboarding").Step();
        var slider = host.Get<SliderPageScript>("SliderPage");
        // The button is not active there; the slide script's own step back still counts down.
        slider.PreviousSlide();
        host.Run(1);
        // The counter drops to 0 but the pages stay as on slide 1. The usual rule of 800 times the
        // distance would have put the first page at 800.
        Assert.Equal(0, slider.slide);
        Assert.Equal(0, host.Find("Slide1")!.Transform.LocalPosition.X, 3);
        Assert.Equal(800, host.Find("Slide2")!.Transform.LocalPosition.X, 3);
        host.PressOrFail("Next");
        host.Run(1);
        // This press merely brings the counter from 0 back to 1, so nothing moves; the next one
        // turns the page.
        Assert.Equal(1, slider.slide);
        Assert.Equal(800, host.Find("Slide2")!.Transform.LocalPosition.X, 3);
        host.PressOrFail("Next");
        host.Run(3);
        Assert.Equal(2, slider.slide);
        Assert.InRange(host.Find("Slide2")!.Transform.LocalPosition.X, -1, 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SetSlide_4_finishes_at_the_next_frame_unless_noFinalContinue(bool noFinalContinue)
    {
        using var host = GuideHost.Create();
        host.Open("Onboarding").Step();
        var slider = host.Get<SliderPageScript>("SliderPage");
        // The flag decides what reaching slide 4 means: without it the onboarding ends, with it
        // the scene stays open and the counter runs on.
        slider.noFinalContinue = noFinalContinue;
        slider.SetSlide(3);
        // Lets the pages settle on slide 3 first, as their places are checked at the end of the
        // second case.
        host.Run(5);
        slider.SetSlide(4);
        host.Step();
        if (!noFinalContinue)
        {
            Assert.Equal("IntroLBARScene", host.Scene!.Name);
            Assert.Equal(1, host.Runtime.Preferences.GetInt("onboardingfinished"));
            // The intro says what comes: the game, not a visit at a viewing point.
            host.Step();
            Assert.Equal(Velmoran.Scenes.IntroTexts.GameTitle, host.Get<UIText>("Card/Title").Text);
            Assert.DoesNotContain("viewing point", host.Get<UIText>("Card/Body").Text);
            return;
        }
        for (int i = 0; i < 3; i++) host.PressOrFail("Next");
        host.Run(1);
        Assert.Equal("Onboarding", host.Scene!.Name);
        // Starting from 4, three presses give 7, so the counter has no upper limit. The pages keep
        // their places for slide 3: the third at 0 and the first two widths to the left at -1600.
        Assert.Equal(7, slider.slide);
        Assert.False(host.Runtime.Preferences.HasKey("onboardingfinished"));
        Assert.InRange(host.Find("Slide3")!.Transform.LocalPosition.X, -1, 1);
        Assert.InRange(host.Find("Slide1")!.Transform.LocalPosition.X, -1601, -1599);
    }

    [Fact]
    public void The_last_steps_button_says_it_starts_the_game_and_the_dots_follow_the_slide()
    {
        using var host = GuideHost.Create();
        host.Open("Onboarding").Step();
        Assert.Equal("Next ›", host.Get<UIText>("Next/Text").Text);
        host.PressOrFail("Next");
        host.PressOrFail("Next");
        host.Step();
        // Two presses lead from slide 1 to slide 3, the last page, where the next press would
        // finish.
        Assert.Equal("Start the game ›", host.Get<UIText>("Next/Text").Text);
        // The dot of the current page takes the dark colour and a dot of another page the pale
        // one.
        Assert.Equal(Velmoran.Content.Palette.Forest, host.Get<UIImage>("Dot3").Color);
        Assert.Equal(Velmoran.Content.Palette.PaperDim, host.Get<UIImage>("Dot1").Color);
    }

    [Fact]
    public void StartGame_of_the_continue_screen_leaves_the_reset_flag_alone()
    {
        using var host = GuideHost.Create();
        host.Runtime.Preferences.SetInt("onboardingfinished", 1);
        host.Runtime.Preferences.SetInt("ResetGame", 1);
        host.Open("StartContinue").Step();
        // The argument has no say in the target, since LBARScene still becomes ARGame. Unlike the
        // Continue button, which writes 0, this call leaves ResetGame at 1.
        host.Get<ContinueScreen>("ContinueScreen").StartGame("anything");
        host.Step();
        Assert.Equal("IntroLBARScene", host.Scene!.Name);
        Assert.Equal(1, host.Runtime.Preferences.GetInt("ResetGame"));
        Assert.Equal("ARGame", host.Runtime.Preferences.GetString("LBARScene"));
    }
}
