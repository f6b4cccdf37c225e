using System.Diagnostics;
using Velmoran.Engine;
using Velmoran.Game;

namespace Velmoran.Desktop.Tests;

/// <summary>
/// A visit is kept however the game is left right after the answer that completes it: the program runs as a child
/// on the real clock (photos encoded on a worker, written in the background), the scene changes or the program
/// ends one frame after the correct answer, and the stored game state must say visited, with the photo on disk.
/// </summary>
public sealed class VisitLeftAtOnceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-visit-left-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>The start menu's game, the first marker met and photographed, answered; then <paramref name="leave"/>.</summary>
    private static string Script(string leave) => string.Join('\n',
        "press StartGameButton", "press Next", "press Next", "press Next", "press Play",
        "wait 2", "expect-scene ARGame",
        // Ten metres south of the first marker, looking at its animal.
        "position -40.22655 175.912", "wait 8", "look-at -40.226461 175.912 0.6",
        "press PhotoButton", "wait 0.3", "press Answer1",
        leave, "quit", "");

    [Theory]
    [InlineData("host StartAnyScene Start")]
    [InlineData("press ExitButton")]
    [InlineData("host ReturnFromARScene")]
    public async Task The_visit_is_stored_when_the_game_is_left_right_after_the_answer(string leave)
    {
        string data = Path.Combine(_dir, "data");
        string script = Path.Combine(_dir, "visit.txt");
        File.WriteAllText(script, Script(leave));
        var psi = TheProgram.StartInfo("--headless", "--data-dir", data, "--no-host-socket", "--script", script);
        using var child = Process.Start(psi)!;
        var output = child.StandardOutput.ReadToEndAsync();
        string err = await child.StandardError.ReadToEndAsync();
        await child.WaitForExitAsync();
        string log = await output;
        Assert.True(child.ExitCode == 0, $"exit {child.ExitCode}: {err}\n{log}");
        Assert.Contains("CORRECT!", File.ReadAllText(Path.Combine(data, "log.txt")));

        var stored = PreferenceStore.ReadFile(Path.Combine(data, "preferences.json"), out string error);
        Assert.True(stored is not null, error);
        Assert.True(stored.TryGetValue(GameMapManager.StateKey, out var state), "no game state stored");
        Assert.True(MarkersConfig.TryReadState((string)state, out var states, out error), error);
        Assert.True(states["ghost1"].isVisited, $"the visit is lost: {state}");
        Assert.Equal("Tui", states["ghost1"].photoName);
        Assert.NotNull(PngCodec.Decode(File.ReadAllBytes(Path.Combine(data, "persistent", "ghost1" + GameNavMarker.PhotoFileSuffix))));
    }
}
