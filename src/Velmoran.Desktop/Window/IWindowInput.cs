using System.Numerics;

namespace Velmoran.Desktop.Window;

/// <summary>
/// The keyboard and mouse as the window sees them: every press and release in order (however short, several in one
/// frame), typed characters, the wheel, and where the mouse is. <see cref="RaylibWindowInput"/> reads raylib;
/// tests drive the same path with <see cref="ScriptedWindowInput"/>. Positions are window pixels from the top left.
/// </summary>
public interface IWindowInput
{
    /// <summary>Called right after every poll of the window system's events, to gather what that poll brought.</summary>
    void Collect();
    /// <summary>The oldest press or release not yet taken.</summary>
    bool TryPeek(out WindowInputEvent e);
    /// <summary>Takes the event <see cref="TryPeek"/> showed.</summary>
    void Drop();
    Vector2 MousePosition { get; }
    /// <summary>The right button is held now (turning by dragging).</summary>
    bool RightButton { get; }
    /// <summary>Wheel steps since the last call (positive: away from the user).</summary>
    float TakeWheel();
    /// <summary>Next typed character, or 0 when there are no more.</summary>
    int NextChar();
}
