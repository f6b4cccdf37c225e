namespace Velmoran.Bench;

/// <summary>How the bare loop does its pixel work.</summary>
public enum BareHabit
{
    /// <summary>Clears, blends and leaves out exactly where the program does: the yardstick of the window bench.</summary>
    Matched,
    /// <summary>The plain raylib habit: clear the picture and the window every frame, blend everything, draw everything.</summary>
    ClearEveryFrame,
}
