/*
 * Defines the key values and turns textual key names into them. The name table is built once, when
 * the static class is initialised, and is only read afterwards; Parse lower-cases its input before
 * the lookup, so case does not matter, and an unknown name gives Key.None. Building the table
 * counts through neighbouring enum members, so the letter, digit, keypad and function-key runs
 * must each stay contiguous and in order.
 */
namespace Velmoran.Engine.Input;

/// <summary>Keys the guide and the simulator listen to.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    Up, Down, Left, Right,
    Escape, Return, Space, Backspace, Delete, Tab, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public static class KeyNames
{
    private static readonly Dictionary<string, Key> ByName = Build();

    /// <summary>The key named as key names go: "up", "left", "escape", "space", "a", "1", "[4]".</summary>
    public static Key Parse(string name) => ByName.TryGetValue(name.ToLowerInvariant(), out var k) ? k : Key.None;

    private static Dictionary<string, Key> Build()
    {
        var d = new Dictionary<string, Key>
        {
            ["up"] = Key.Up, ["down"] = Key.Down, ["left"] = Key.Left, ["right"] = Key.Right,
            ["escape"] = Key.Escape, ["return"] = Key.Return, ["enter"] = Key.Return, ["space"] = Key.Space,
            ["backspace"] = Key.Backspace, ["delete"] = Key.Delete, ["tab"] = Key.Tab, ["home"] = Key.Home, ["end"] = Key.End,
            ["page up"] = Key.PageUp, ["page down"] = Key.PageDown,
            ["left shift"] = Key.LeftShift, ["right shift"] = Key.RightShift,
            ["left ctrl"] = Key.LeftControl, ["right ctrl"] = Key.RightControl, ["left alt"] = Key.LeftAlt, ["right alt"] = Key.RightAlt,
        };
        for (var k = Key.A; k <= Key.Z; k++) d[k.ToString().ToLowerInvariant()] = k;
        // With i = 4, "4" maps to Alpha4 and "[4]" to Keypad4.
        for (int i = 0; i <= 9; i++) { d[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = Key.Alpha0 + i; d[$"[{i}]"] = Key.Keypad0 + i; }
        // Names start at 1, hence the minus one: i = 12 gives F1 + 11, which is F12.
        for (int i = 1; i <= 12; i++) d["f" + i] = Key.F1 + i - 1;
        return d;
    }
}
