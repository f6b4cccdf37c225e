using System.Numerics;

namespace Velmoran.Desktop.Window;

public enum WindowInputKind { ButtonDown, ButtonUp, KeyDown, KeyUp, KeyRepeat }

public enum WindowButton { Left, Right }

/// <summary>One press or release, in the order they happened; <see cref="Position"/> is where the mouse was.</summary>
public readonly record struct WindowInputEvent(WindowInputKind Kind, Key Key, WindowButton Button, Vector2 Position);
