/*
 * Checks how the full game opens, when its pictures are decoded, and how the hidden setup toolbar
 * is revealed. The tests open the scene through OpenGame of the base class, which loads the full
 * configuration when given none, and then inspect scene objects, stored preferences and the
 * resource cache. Opening twice in one test keeps the same runtime, which is what makes the
 * sharing of pictures between games visible. The setup mode is set before OpenGame, so the scene
 * starts with it.
 */
using Velmoran.Content.Animals;
using Velmoran.Game;
using Velmoran.Geo;

namespace Velmoran.Tests.Game;

public class GameSceneTests : GameTest
{
    [Fact]
    public void The_full_game_opens_with_a_view_per_marker_and_a_hidden_character_per_id()
    {
        OpenGame();
        Assert.False(Manager.IsBroken, Manager.LoadError);
        Assert.Equal(11, Manager.markerData.Count);
        Assert.Equal("0/11", Host.Get<UIText>("ProgressText").Text);
        foreach (var id in AnimalModels.Ids)
        {
            Assert.NotNull(Host.Find(id + "_marker"));
            var character = Host.Find("ARGameCharacters/" + id);
            Assert.NotNull(character);
            Assert.False(character!.ActiveSelf);
            Assert.Equal(id, character.Get<Velmoran.Ar.LBARObjectNew>()!.uid);
            Assert.NotNull(character.Get<Velmoran.Ar.LBARObjectTarget>()!.targetGO);
            Assert.True(Prefs.HasKey(id + "_initDefaultParams"));
        }
        // Placement-only entries store their record but get no view.
        Assert.True(Prefs.HasKey("Moon_game_initDefaultParams"));
        Assert.Null(Host.Find("Moon_game_marker"));
        Assert.Same(Manager.markerData, Settings.gameMarkersData);
        // Three seconds cover at least one range check, as checks run just over 2000 ms apart, so
        // an error logged there is caught too.
        Host.Run(3);
        Assert.Empty(Host.LogCapture.Errors);
    }

    [Fact]
    public void Marker_pictures_are_decoded_when_first_shown_and_shared_by_later_games()
    {
        OpenGame();
        Host.Step(2);
        var resources = Runtime.Resources;
        // The map shows every unvisited icon; the visited icons and the portraits wait until something shows them.
        Assert.True(resources.IsDecoded("marker_icons_unvisited/ghost1"));
        Assert.False(resources.IsDecoded("marker_icons_visited/ghost1"));
        Assert.False(resources.IsDecoded("hero_images/ghost1"));
        var first = Manager.markerData["ghost1"];
        Manager.handleMarkerSelection(first);
        // The selection shows the details, and the frame after it gets the portrait decoded.
        // ghost2 was not selected, so its portrait must stay undecoded.
        Host.Step();
        Assert.True(resources.IsDecoded("hero_images/ghost1"));
        Assert.False(resources.IsDecoded("hero_images/ghost2"));

        OpenGame();
        var again = Manager.markerData["ghost1"];
        Assert.NotSame(first, again);
        Assert.Same(first.markerSpriteNormal, again.markerSpriteNormal);
        Assert.Same(first.markerSpriteHero, again.markerSpriteHero);
        // Two nulls would also pass Assert.Same, so this makes sure that there is a sprite to
        // share.
        Assert.NotNull(again.markerSpriteNormal);
    }
}

public class GameGestureTests : GameTest
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Five_quick_taps_on_the_progress_reveal_the_setup_toolbar_only_in_setup_mode(bool setupMode, bool revealed)
    {
        Settings.debugMode = setupMode;
        OpenGame();
        Host.Step(2);
        var toolbar = Host.Find("ToolbarPanel")!;
        Assert.False(toolbar.ActiveInHierarchy);
        for (int i = 0; i < 5; i++) Host.TapControl("ProgressTapArea");
        Host.Step(2);
        Assert.Equal(revealed, toolbar.ActiveInHierarchy);
        // Press returns false for a control that is not showing, so the button is checked as
        // unusable as well as hidden.
        Assert.Equal(revealed, Host.Press("OpenSetupButton"));
    }
}
