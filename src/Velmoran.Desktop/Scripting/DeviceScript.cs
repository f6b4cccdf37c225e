/*
 * Turns the text of a device script into a checked list of commands before anything is played.
 * Load reads the file and hands its text to Parse, which walks the lines, skips blank ones and
 * comments, and sends each remaining line to ParseLine. That method splits off the command word,
 * checks the arguments by that word's rules and builds one ScriptCommand. The first bad line
 * throws a ScriptException, so no partly parsed script is returned. ScriptRunner later plays the
 * commands in list order and relies on the argument counts and ranges checked here.
 */
using System.Globalization;
using Velmoran.Desktop.HostSocket;

namespace Velmoran.Desktop.Scripting;

/// <summary>
/// ParseLine picks the kind from the command word and ScriptRunner.Run acts on it. A new kind needs
/// a case in both: Run has no default, so a kind it does not list would do nothing and count as
/// passed.
/// </summary>
public enum ScriptCommandKind
{
    Position, Walk, Face, LookAt, Wait, Tap, Press, Type, Toggle, Select, Host, Screenshot,
    ExpectScene, ExpectText, ExpectPref, ExpectVisible, ExpectHidden, ExpectFile, ExpectScreenshot, Quit,
}

/// <summary>
/// One command of a device script. <see cref="Numbers"/> holds its numeric arguments, <see cref="Name"/> its
/// name, key, operation or path, <see cref="Text"/> the rest of the line (text, option, value, argument) kept exactly.
/// </summary>
public sealed record ScriptCommand(int Line, ScriptCommandKind Kind, string Source, double[] Numbers, string Name, string Text)
{
    /// <summary>
    /// Optional trailing numbers are simply absent from the array, so the runner supplies their
    /// defaults here: "walk 48.1 11.5" holds two numbers, and Number(2, speed) returns the
    /// fallback.
    /// </summary>
    public double Number(int index, double fallback) => index < Numbers.Length ? Numbers[index] : fallback;
}

/// <summary>A script error: the line number and what is wrong with it.</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// A device script: one command a line, lines starting with '#' are comments. TEXT, OPTION-TEXT, VALUE and ARGUMENT are
/// the rest of the line after one space, kept exactly; elsewhere " #" starts a trailing comment.
/// </summary>
public sealed class DeviceScript
{
    private DeviceScript(string name, List<ScriptCommand> commands) { Name = name; Commands = commands; }

    /// <summary>The script's file name, for messages.</summary>
    public string Name { get; }
    public IReadOnlyList<ScriptCommand> Commands { get; }

    public static DeviceScript Load(string path)
    {
        string text;
        // File errors become a ScriptException, so a caller handles an unreadable script and a
        // malformed one the same way.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptException($"cannot read script {path}: {e.Message}");
        }
        return Parse(text, Path.GetFileName(path));
    }

    public static DeviceScript Parse(string text, string name = "script")
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string raw = lines[i];
            // Files with Windows line ends leave a '\r' after the split; kept, it would become
            // part of an exact text argument.
            if (raw.EndsWith('\r')) raw = raw[..^1];
            // Only the indentation goes. Trailing spaces stay, because they may belong to a text
            // that is kept exactly.
            string line = raw.TrimStart(' ', '\t');
            if (line.Length == 0 || line[0] == '#') continue;
            if (line.TrimEnd().Length == 0) continue;
            // Skipped lines still advance i, so the number matches what an editor shows, counting
            // from 1.
            commands.Add(ParseLine(line, i + 1, name));
        }
        return new DeviceScript(name, commands);
    }

    /// <summary>
    /// A reference picture's name: a relative path below the script's folder, of letters, digits, '-', '_' and '.',
    /// so that a script names no file elsewhere; ".png" is added.
    /// </summary>
    public static bool IsReferenceName(string name)
    {
        // A name that already has the extension is refused, since the runner appends it:
        // "home.png" would look for "home.png.png".
        if (name.Length is 0 or > 200 || name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return false;
        foreach (string part in name.Split('/'))
        {
            // An empty part means a leading, trailing or doubled slash; a leading dot covers "."
            // and "..". So "menu/home-2" passes, while "/home" and "../home" do not. Backslashes
            // and colons fail the character check below.
            if (part.Length == 0 || part.StartsWith('.')) return false;
            foreach (char ch in part)
                if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.')) return false;
        }
        return true;
    }

    private static ScriptCommand ParseLine(string line, int number, string file)
    {
        // Only a space ends the command word; a tab directly after it stays in the word, which
        // then matches no command.
        int sp = line.IndexOf(' ');
        string word = sp < 0 ? line.TrimEnd() : line[..sp];
        string after = sp < 0 ? "" : line[(sp + 1)..];
        // Returns the exception instead of throwing it, so each caller writes "throw" and the
        // compiler knows the path ends there. A message reads like "tour.txt:7: SECONDS must not
        // be negative: wait -1".
        ScriptException Bad(string why) => new($"{file}:{number}: {why}: {line.TrimEnd()}");

        // Commands without free text may end with a comment.
        string[] Words(string s)
        {
            // "10 20 # home" gives "10" and "20". The '#' needs a space before it, so "a#b" stays
            // one word; at the very start it makes everything a comment.
            int c = s.IndexOf(" #", StringComparison.Ordinal);
            if (s.StartsWith('#')) c = 0;
            if (c >= 0) s = s[..c];
            return s.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        }
        double Num(string s, string what)
        {
            // The invariant culture reads "0.5" alike on every machine. The finite check matters
            // because NaN would pass the range patterns used later, as it is neither below nor
            // above any bound.
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
                throw Bad($"{what} must be a number, not '{s}'");
            return v;
        }
        double[] Numbers(string[] w, int min, int max, params string[] names)
        {
            // The count is checked before the loop, which keeps names[k] in range as long as the
            // caller passes at least max names.
            if (w.Length < min || w.Length > max) throw Bad(min == max ? $"{word} takes {min} number(s)" : $"{word} takes {min} to {max} numbers");
            var v = new double[w.Length];
            for (int k = 0; k < w.Length; k++) v[k] = Num(w[k], names[k]);
            return v;
        }
        void Coordinates(double[] v)
        {
            if (v[0] is < -90 or > 90 || v[0] == 0) throw Bad("latitude must be within -90..90 and not 0");
            if (v[1] is < -180 or > 180) throw Bad("longitude must be within -180..180");
        }
        // NAME then, after one space, the rest of the line exactly.
        (string name, string rest) NameAndRest(bool restRequired)
        {
            // With "type Field  hi" the name is "Field" and the text " hi", because just one space
            // is consumed. Two spaces after the command word leave an empty name, which is
            // refused.
            int s2 = after.IndexOf(' ');
            string n = s2 < 0 ? after.TrimEnd() : after[..s2];
            if (n.Length == 0) throw Bad($"{word} needs a name");
            if (s2 < 0 && restRequired) throw Bad($"{word} needs a text after the name");
            return (n, s2 < 0 ? "" : after[(s2 + 1)..]);
        }
        string OneName()
        {
            var w = Words(after);
            if (w.Length != 1) throw Bad($"{word} takes one name");
            return w[0];
        }
        // Source is trimmed for messages and logs, while the text passed in keeps its trailing
        // spaces.
        ScriptCommand Make(ScriptCommandKind k, double[]? nums = null, string name = "", string text = "") =>
            new(number, k, line.TrimEnd(), nums ?? [], name, text);

        switch (word)
        {
            case "position":
            {
                var v = Numbers(Words(after), 2, 2, "LAT", "LON");
                Coordinates(v);
                return Make(ScriptCommandKind.Position, v);
            }
            case "walk":
            {
                var v = Numbers(Words(after), 2, 3, "LAT", "LON", "SPEED");
                Coordinates(v);
                // The array is only as long as what was written, so an optional number must be
                // tested for presence before its value.
                if (v.Length > 2 && v[2] <= 0) throw Bad("SPEED must be above 0");
                return Make(ScriptCommandKind.Walk, v);
            }
            case "face":
            {
                var v = Numbers(Words(after), 1, 2, "HEADING", "PITCH");
                if (v.Length > 1 && v[1] is < -90 or > 90) throw Bad("PITCH must be within -90..90");
                return Make(ScriptCommandKind.Face, v);
            }
            case "look-at":
            {
                var v = Numbers(Words(after), 2, 3, "LAT", "LON", "HEIGHT");
                Coordinates(v);
                return Make(ScriptCommandKind.LookAt, v);
            }
            case "wait":
            {
                var v = Numbers(Words(after), 1, 1, "SECONDS");
                // Zero is allowed: the runner then finds the wait already over and goes on without
                // needing another frame.
                if (v[0] < 0) throw Bad("SECONDS must not be negative");
                return Make(ScriptCommandKind.Wait, v);
            }
            case "tap":
            {
                var v = Numbers(Words(after), 2, 2, "X", "Y");
                return Make(ScriptCommandKind.Tap, v);
            }
            case "press": return Make(ScriptCommandKind.Press, name: OneName());
            case "expect-scene": return Make(ScriptCommandKind.ExpectScene, name: OneName());
            case "expect-visible": return Make(ScriptCommandKind.ExpectVisible, name: OneName());
            case "expect-hidden": return Make(ScriptCommandKind.ExpectHidden, name: OneName());
            case "type": { var (n, t) = NameAndRest(false); return Make(ScriptCommandKind.Type, name: n, text: t); }
            // An option text is required here, unlike for "type" and the text expectations, where
            // a missing text is passed on as an empty one.
            case "select": { var (n, t) = NameAndRest(true); return Make(ScriptCommandKind.Select, name: n, text: t); }
            case "expect-text": { var (n, t) = NameAndRest(false); return Make(ScriptCommandKind.ExpectText, name: n, text: t); }
            case "expect-pref": { var (n, t) = NameAndRest(false); return Make(ScriptCommandKind.ExpectPref, name: n, text: t); }
            case "toggle":
            {
                var w = Words(after);
                // The runner compares the text with "on" and takes anything else as off, so other
                // words have to be stopped here.
                if (w.Length != 2 || w[1] is not ("on" or "off")) throw Bad("toggle takes a name and on or off");
                return Make(ScriptCommandKind.Toggle, name: w[0], text: w[1]);
            }
            case "host":
            {
                var (n, t) = NameAndRest(false);
                // Checking the operation while parsing makes a misspelt one fail before the script
                // has touched the app.
                if (!HostMessages.IsHostOperation(n)) throw Bad($"'{n}' is not a host operation ({string.Join(", ", HostMessages.Operations)})");
                return Make(ScriptCommandKind.Host, name: n, text: t);
            }
            case "screenshot":
            case "expect-file":
            {
                // The whole remainder is the path, so it may contain spaces; a " #" in it is not
                // cut off as a comment.
                string path = after.Trim();
                if (path.Length == 0) throw Bad($"{word} needs a file");
                return Make(word == "screenshot" ? ScriptCommandKind.Screenshot : ScriptCommandKind.ExpectFile, name: path);
            }
            case "expect-screenshot":
            {
                var w = Words(after);
                if (w.Length is < 1 or > 2) throw Bad("expect-screenshot takes a reference name and, optionally, the share of pixels that may differ");
                if (!IsReferenceName(w[0])) throw Bad($"'{w[0]}' is not a reference name (letters, digits, '-', '_' and '.', in folders below the script's, without .png)");
                // -1 marks a tolerance that was not given; the runner replaces a negative value
                // with ScreenComparison.DefaultTolerance. A written 0 is kept and allows no
                // differing pixel.
                double tolerance = w.Length > 1 ? Num(w[1], "TOLERANCE") : -1;
                if (w.Length > 1 && tolerance is < 0 or > 1) throw Bad("TOLERANCE is the share of pixels that may differ, from 0 to 1 (0.01 is one pixel in a hundred)");
                return Make(ScriptCommandKind.ExpectScreenshot, [tolerance], name: w[0]);
            }
            case "quit":
                if (Words(after).Length != 0) throw Bad("quit takes nothing");
                return Make(ScriptCommandKind.Quit);
            default:
                throw Bad($"unknown command '{word}'");
        }
    }
}
