using Velmoran.Engine.Tests;
using Velmoran.Game;

namespace Velmoran.Tests.Game;

/// <summary>
/// The map game's progress, in the preference and in the progress files, killed (SIGKILL) at random moments of
/// visits, resets and moves between the two forms: after every kill the game opens, and its progress is what every
/// finished step left, with the step under way either whole or not at all.
/// </summary>
public class ProgressCrashTests
{
    private static int Kills => Environment.GetEnvironmentVariable("VELMORAN_SOAK") == "long" ? 100 : 6;

    [Fact]
    public void Killing_the_game_at_any_moment_leaves_the_progress_of_whole_steps()
    {
        string dir = Directory.CreateTempSubdirectory("velmoran-progress-crash-").FullName;
        var random = new Random(977);
        var visited = new SortedSet<string>(StringComparer.Ordinal);
        int steps = 0;
        try
        {
            for (int run = 0; run < Kills; run++)
            {
                var lines = new List<string>();
                using var child = KilledChild.Start(typeof(ProgressCrashChild).Assembly, $"{ProgressCrashChild.Command} \"{dir}\" {random.Next()}");
                // The kill comes during the second or third step (at a random moment of it), however slow the machine.
                int begins = 0, beginsBeforeKill = random.Next(2, 4);
                while (begins < beginsBeforeKill && child.Output.ReadLine() is { } first)
                {
                    lines.Add(first);
                    if (first.StartsWith("begin ", StringComparison.Ordinal)) begins++;
                }
                var reader = new Thread(() => { while (child.Output.ReadLine() is { } l) lock (lines) lines.Add(l); });
                reader.Start();
                child.KillAfter(random.Next(0, 600), run);
                reader.Join();

                // What the finished steps leave, and the step under way.
                (string Op, string Id)? pending = null;
                foreach (var line in lines)
                {
                    if (line == "done")
                    {
                        Apply(visited, pending!.Value);
                        steps++;
                        pending = null;
                    }
                    else if (line.StartsWith("begin ", StringComparison.Ordinal))
                    {
                        var parts = line.Split(' ');
                        pending = (parts[1], parts[2]);
                    }
                }
                var whole = new SortedSet<string>(visited, StringComparer.Ordinal);
                if (pending is { } step) Apply(whole, step);

                using var host = ProgressCrashChild.Open(dir, small: false, synchronous: true);
                var manager = host.Get<GameMapManager>("GameMapManager");
                Assert.False(manager.IsBroken, $"run {run}: {manager.LoadError}");
                var stored = new SortedSet<string>(manager.markerData.Where(m => m.isVisited).Select(m => m.id), StringComparer.Ordinal);
                Assert.True(stored.SetEquals(visited) || stored.SetEquals(whole),
                    $"run {run}: stored {string.Join(",", stored)}; expected {string.Join(",", visited)} or {string.Join(",", whole)}");
                visited = stored;
            }
            Assert.True(steps >= Kills, $"only {steps} steps finished");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void Apply(SortedSet<string> visited, (string Op, string Id) step)
    {
        switch (step.Op)
        {
            case "reset":
                visited.Clear();
                break;
            // With {m3, m12} visited, a small visit to m5 leaves {m3, m5}: the number after the
            // "m" decides what is dropped.
            case "small":
                // The small game stores its own markers only.
                visited.RemoveWhere(id => int.Parse(id.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture) >= 8);
                visited.Add(step.Id);
                break;
            default:
                visited.Add(step.Id);
                break;
        }
    }
}
