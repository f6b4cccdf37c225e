namespace Velmoran.Desktop.Tests.Window;

/// <summary>
/// The real program in its window on a virtual screen of its own (xvfb-run), driven by xdotool as a user's keyboard
/// and mouse drive it: presses reach the program through the X server, as real ones do, not through the test's input.
/// </summary>
internal static class XdotoolRig
{
    /// <summary>
    /// Starts the program with <paramref name="args"/> in <paramref name="folder"/>, waits for its window, then runs the
    /// shell lines <paramref name="actions"/> (the window's id is in $W, focused) and waits for the program to end.
    /// Returns the exit code of the program and everything printed.
    /// </summary>
    public static async Task<(int Code, string Output)> Run(string folder, string[] args, string actions)
    {
        var program = TheProgram.StartInfo(args);
        string script = Path.Combine(folder, "drive.sh");
        string quoted = string.Join(' ', new[] { program.FileName }.Concat(program.ArgumentList).Select(Quote));
        File.WriteAllText(script, $$"""
            #!/bin/sh
            cd {{Quote(folder)}}
            {{quoted}} > program.out 2>&1 &
            pid=$!
            W=
            for i in $(seq 1 300); do
              W=$(xdotool search --onlyvisible --name velmoran 2>/dev/null | head -n 1)
              [ -n "$W" ] && break
              kill -0 $pid 2>/dev/null || break
              sleep 0.1
            done
            if [ -z "$W" ]; then echo "no window appeared"; kill $pid 2>/dev/null; wait $pid; cat program.out; exit 3; fi
            xdotool windowfocus --sync "$W" 2>/dev/null || true
            sleep 1.5
            {{actions}}
            wait $pid
            code=$?
            cat program.out
            exit $code
            """);
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return await VirtualScreen.Run("1280x1024", [script], TimeSpan.FromMinutes(3));
    }

    private static string Quote(string word) => "'" + word.Replace("'", "'\\''") + "'";
}
