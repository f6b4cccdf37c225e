/*
 * Turns held keys into bool parameters on the object's Animator. OnCreate finds the animator and
 * builds a table with one row per key; OnFrame walks the whole table and, for each held key, sets
 * that row's parameter and clears the ones it excludes. Letting go of a key clears nothing, so a
 * state lasts until the key of a row that excludes it is held.
 */
namespace Velmoran.Characters;

/// <summary>A keyboard controller for trying out a weasel's animations: each held key switches one state on and others off.</summary>
public sealed class Weasel : Behaviour
{
    public Animator? weasel;

    private readonly record struct Row(Key Key, string On, string[] Off);

    private Row[] _rows = [];

    protected override void OnCreate()
    {
        weasel = Get<Animator>();
        // The arrow keys go by their key names, the others by key code; names are resolved once, here.
        Key down = KeyNames.Parse("down"), left = KeyNames.Parse("left"), right = KeyNames.Parse("right"), up = KeyNames.Parse("up");
        _rows =
        [
            new(Key.Keypad4, "idle", ["up", "run", "walk", "threat", "eat", "growl"]),
            new(Key.Keypad5, "eat", ["idle"]),
            new(Key.W, "up", ["idle", "run", "runleft", "runright", "walk", "turnleft", "turnright", "jump"]),
            new(down, "run", ["up", "idle", "runleft", "runright", "walk", "turnleft", "turnright", "jump", "growl", "attack"]),
            new(left, "runleft", ["run", "up", "runright", "turnleft", "turnright", "walk", "jump", "growl", "attack"]),
            new(right, "runright", ["run", "up", "runleft", "turnleft", "turnright", "walk", "jump", "growl", "attack"]),
            new(Key.S, "walk", ["idle", "run", "up", "turnleft", "turnright", "runleft", "runright", "jump", "growl", "attack"]),
            new(Key.A, "turnleft", ["turnright", "walk", "up", "run", "runleft", "runright", "jump", "growl", "attack"]),
            new(Key.D, "turnright", ["turnleft", "walk", "up", "run", "runleft", "runright", "jump", "growl", "attack"]),
            new(up, "jump", ["run", "runleft", "runright", "walk", "turnleft", "turnright", "up"]),
            new(Key.Keypad1, "growl", ["idle", "run", "runright", "runleft", "threat", "attack", "walk", "turnleft", "turnright"]),
            new(Key.Keypad2, "threat", ["growl", "attack"]),
            new(Key.Keypad3, "attack", ["threat", "growl", "run", "runleft", "runright", "walk", "turnleft", "turnright"]),
            new(Key.Keypad6, "die", ["run", "runleft", "runright"]),
        ];
    }

    protected override void OnFrame()
    {
        // Without an Animator on the object the keys do nothing.
        if (weasel is null) return;
        // Rows apply in table order, so with several keys held the later row has the last word:
        // with S and A down, the walk row sets walk and clears turnleft, then the turnleft row
        // sets turnleft and clears walk, which leaves the turn.
        foreach (var row in _rows)
        {
            if (!Input.GetKey(row.Key)) continue;
            weasel.SetBool(row.On, true);
            foreach (var off in row.Off) weasel.SetBool(off, false);
        }
    }
}
