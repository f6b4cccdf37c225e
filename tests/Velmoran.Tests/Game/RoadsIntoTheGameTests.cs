using Velmoran.Game;
using Velmoran.Tests.Ar;

namespace Velmoran.Tests.Game;

/// <summary>
/// Every road into the map game opens a game that reads its markers, also in a run where nothing has made the
/// guide's settings yet (a restart into the stored scene "ARGame").
/// </summary>
public class RoadsIntoTheGameTests
{
    public static TheoryData<string> Roads => new() { "host start, then Play", "intro, then Play", "the start-up", "the game itself" };

    [Theory]
    [MemberData(nameof(Roads))]
    public void A_restart_into_the_stored_game_opens_a_game_with_its_markers(string road)
    {
        using var v = new Visit();
        v.Prefs.SetString("LBARScene", GameMapManager.SceneName);
        v.At(Visit.HomeLat, Visit.HomeLon);
        switch (road)
        {
            case "host start, then Play":
                v.Open(Guide.HostFirstScene);
                v.RunUntilScene("IntroLBARScene");
                v.Press("Play");
                break;
            case "intro, then Play":
                v.Open("IntroLBARScene");
                v.Step();
                v.Press("Play");
                break;
            case "the start-up":
                v.Open("InitLBARScene");
                break;
            default:
                v.Open(GameMapManager.SceneName);
                break;
        }
        v.RunUntilScene(GameMapManager.SceneName, 10);
        v.Step(2);
        var game = v.Host.Get<GameMapManager>("GameMapManager");
        Assert.False(game.IsBroken, game.LoadError);
        Assert.NotEmpty(game.markerData);
        Assert.True(v.Settings.HasInstance);
    }
}
