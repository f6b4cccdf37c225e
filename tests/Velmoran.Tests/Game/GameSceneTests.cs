using Velmoran.Content.Animals;
using Velmoran.Engine;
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
        Assert.Same(Manager.markerData, LBARGlobalSettings.gameMarkersData);
        Host.Run(3);
        Assert.Empty(Host.LogCapture.Errors);
    }
}

public class GameGestureTests : GameTest
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Five_quick_taps_on_the_progress_reveal_the_setup_toolbar_only_in_setup_mode(bool setupMode, bool revealed)
    {
        LBARGlobalSettings.debugMode = setupMode;
        OpenGame();
        Host.Step(2);
        var toolbar = Host.Find("ToolbarPanel")!;
        Assert.False(toolbar.ActiveInHierarchy);
        for (int i = 0; i < 5; i++) Host.TapControl("ProgressTapArea");
        Host.Step(2);
        Assert.Equal(revealed, toolbar.ActiveInHierarchy);
        Assert.Equal(revealed, Host.Press("OpenSetupButton"));
    }
}
