using System.Numerics;
using Velmoran.Desktop.Rendering;
using Velmoran.Desktop.Simulation;
using RColor = Raylib_cs.Color;

namespace Velmoran.Desktop.Panels;

/// <summary>
/// The hint beside the phone during a geo AR visit: while the content is out of view, an arrow the way to turn and a
/// line saying how far ("turn right 34°", "look up 20°") and how far away the content stands; while it is in view, a
/// quiet line. Drawn in the window, never in the phone picture.
/// </summary>
internal sealed class ContentHintPanel
{
    /// <summary>Size at scale 1.</summary>
    public const float Width = 250, Height = 62;

    private static readonly RColor Background = new(18, 24, 22, 225);
    private static readonly RColor Title = new(242, 179, 61, 255);
    private static readonly RColor Value = new(236, 242, 238, 255);
    private static readonly RColor Arrow = new(242, 179, 61, 255);
    private static readonly RColor Quiet = new(18, 24, 22, 150);
    private static readonly RColor Dim = new(150, 170, 160, 255);

    private readonly PanelText _line = new();

    /// <summary>The panel's size in window pixels at <paramref name="scale"/>.</summary>
    public static Vector2 Size(float scale) => new(Width * scale, Height * scale);

    /// <summary>Draws the hint with its top left at <paramref name="at"/>, <paramref name="scale"/> times its own size.</summary>
    public void Draw(Painter2D painter, ContentHint hint, Vector2 at, float scale)
    {
        if (!hint.Found) return;
        var size = Size(scale);
        if (!hint.Shown)
        {
            // In view: a quiet line, so the place stays and the picture beside it does not jump.
            painter.Fill(Painter2D.Shape.Rounded, new Vector4(at.X, at.Y, size.X, size.Y), 10 * scale, Quiet);
            Distance(_line.Clear().Add("AR content in view  ·  "), hint.DistanceMetres);
            painter.Text(_line.Span, new Vector2(at.X + 16 * scale, at.Y + size.Y / 2 - 9 * scale), 14 * scale, Dim);
            return;
        }
        painter.Fill(Painter2D.Shape.Rounded, new Vector4(at.X, at.Y, size.X, size.Y), 10 * scale, Background);

        // The arrow: a triangle in a circle, pointing the way to turn (right, left, up, down on the screen).
        float r = 20 * scale;
        var c = new Vector2(at.X + 12 * scale + r, at.Y + size.Y / 2);
        painter.Stroke(Painter2D.Shape.Ellipse, new Vector4(c.X - r, c.Y - r, 2 * r, 2 * r), 0, 2 * scale, Arrow);
        var dir = new Vector2(Math.Clamp(hint.Turn, -90f, 90f), -Math.Clamp(hint.Tilt, -90f, 90f));
        dir = dir.LengthSquared() < 1e-6f ? new Vector2(1, 0) : Vector2.Normalize(dir);
        var side = new Vector2(-dir.Y, dir.X);
        var tip = c + dir * (r * 0.75f);
        var back = c - dir * (r * 0.45f);
        Raylib_cs.Raylib.DrawTriangle(tip, back - side * (r * 0.5f), back + side * (r * 0.5f), Arrow);
        Raylib_cs.Raylib.DrawTriangle(tip, back + side * (r * 0.5f), back - side * (r * 0.5f), Arrow);

        float x = c.X + r + 12 * scale, y = at.Y + 9 * scale;
        painter.Text("AR content out of view", new Vector2(x, y), 14 * scale, Title, bold: true);
        _line.Clear();
        float turn = hint.Turn, tilt = hint.Tilt;
        // Sideways first while the content is outside the picture's width (±18° in portrait), else up or down.
        if (MathF.Abs(turn) >= 15f || MathF.Abs(turn) >= MathF.Abs(tilt))
            _line.Add(turn >= 0 ? "turn right " : "turn left ").Add(MathF.Abs(turn), "F0").Add("°");
        else _line.Add(tilt >= 0 ? "look up " : "look down ").Add(MathF.Abs(tilt), "F0").Add("°");
        _line.Add("  ·  ");
        Distance(_line, hint.DistanceMetres);
        painter.Text(_line.Span, new Vector2(x, y + 22 * scale), 14 * scale, Value);
    }

    private static void Distance(PanelText line, float metres)
    {
        if (metres < 1000) line.Add(metres, "F0").Add(" m");
        else line.Add(metres / 1000, "F1").Add(" km");
    }
}
