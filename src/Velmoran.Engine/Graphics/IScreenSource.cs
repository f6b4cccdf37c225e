namespace Velmoran.Engine.Graphics;

/// <summary>Reads pixels of the rendered phone picture; the drawing layer provides one.</summary>
public interface IScreenSource
{
    /// <summary>
    /// Copies the rectangle (x, y from the bottom left, in screen pixels) into <paramref name="dest"/> at (destX, destY).
    /// False when no picture could be drawn and the rectangle holds the placeholder instead.
    /// </summary>
    bool ReadPixels(int x, int y, int width, int height, Texture2D dest, int destX, int destY);
}
