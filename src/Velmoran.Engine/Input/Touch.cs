using System.Numerics;

namespace Velmoran.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One finger on the screen; positions are pixels from the bottom-left corner.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    /// <summary>A UI control took this touch; the 3D scene does not see it.</summary>
    public bool TakenByUI;
}
