using System.Numerics;
using Velmoran.Desktop.Recording;
using Velmoran.Desktop.Rendering;
using Velmoran.Desktop.Simulation;
using RColor = Raylib_cs.Color;

namespace Velmoran.Desktop.Panels;

/// <summary>
/// The device panel (F1): where the simulated phone is and how it is held — position, true and magnetic heading,
/// pitch, the location source and its accuracy — how long frames take, and whether the visit is being recorded (F9) and for how long. Drawn in the window, never in the phone picture.
/// </summary>
internal sealed class DevicePanel
{
    /// <summary>Width and height at scale 1; the window scales the panel with its own size.</summary>
    public const float Width = 330;
    public const float Height = 16 + LineHeight * (Lines + 1);
    private const float LineHeight = 22;
    private const float TextSize = 15;
    private const int Lines = 10;
    private const int MaxNameShown = 16;

    private static readonly RColor Background = new(18, 24, 22, 225);
    private static readonly RColor Label = new(150, 170, 160, 255);
    private static readonly RColor Value = new(236, 242, 238, 255);
    private static readonly RColor Title = new(242, 179, 61, 255);
    private static readonly RColor Recording = new(240, 84, 72, 255);

    private readonly PanelText _line = new();
    private Vector4 _area;
    private float _scale = 1;

    public bool Contains(Vector2 p) => p.X >= _area.X && p.X < _area.X + _area.Z && p.Y >= _area.Y && p.Y < _area.Y + _area.W;

    /// <summary>Draws the panel with its top left at <paramref name="at"/>, <paramref name="scale"/> times its own size.</summary>
    public void Draw(Painter2D painter, Runtime runtime, ISimulatedPhone phone, double frameMs, Vector2 at, float scale = 1)
    {
        _scale = scale;
        _area = new Vector4(at.X, at.Y, Width * scale, Height * scale);
        painter.Fill(Painter2D.Shape.Rounded, _area, 10 * scale, Background);
        float x = at.X + 14 * scale, vx = at.X + 124 * scale, y = at.Y + 10 * scale;
        painter.Text("Device", new Vector2(x, y), 17 * scale, Title, bold: true);
        painter.Text("F1", new Vector2(at.X + (Width - 34) * scale, y + 2 * scale), 13 * scale, Label);
        y += (LineHeight + 4) * scale;

        Row(painter, "Latitude", _line.Clear().Add(phone.Latitude, "F6").Add("°"), x, vx, ref y);
        Row(painter, "Longitude", _line.Clear().Add(phone.Longitude, "F6").Add("°"), x, vx, ref y);
        float magnetic = VectorMath.Wrap360(phone.Heading - phone.Declination);
        Row(painter, "Heading", _line.Clear().Add(phone.Heading, "F1").Add("° true  ").Add(magnetic, "F1").Add("° mag"), x, vx, ref y);
        Row(painter, "Pitch", _line.Clear().Add(phone.Pitch, "F1").Add("°  roll ").Add(phone.Roll, "F1").Add("°"), x, vx, ref y);
        Row(painter, "Source", _line.Clear().Add(phone.LocationDescription), x, vx, ref y);
        Row(painter, "Accuracy", phone.Accuracy > 0 ? _line.Clear().Add("± ").Add(phone.Accuracy, "F1").Add(" m") : _line.Clear().Add("unknown"), x, vx, ref y);
        float dt = runtime.Clock.DeltaTime;
        Row(painter, "Frame", _line.Clear().Add(frameMs, "F1").Add(" ms  ").Add(dt > 0 ? 1 / dt : 0, "F0").Add(" fps"), x, vx, ref y);
        Row(painter, "Scene", _line.Clear().Add(runtime.Scene?.Name ?? "none").Add(runtime.IsPaused ? "  (paused)" : ""), x, vx, ref y);
        var record = runtime.Local<RecordingStatus>();
        if (record.IsRecording)
        {
            double secs = Math.Floor(record.Elapsed);
            double minutes = Math.Floor(secs / 60);
            // The file's name as far as the panel has room for it: its end, where time-stamped names differ.
            var name = record.FileName.AsSpan();
            _line.Clear().Add("● ").Add(minutes, "0").Add(":").Add(secs - minutes * 60, "00").Add("  ");
            if (name.Length <= MaxNameShown) _line.Add(name);
            else _line.Add("…").Add(name[^(MaxNameShown - 1)..]);
            Row(painter, "Recording", _line, x, vx, ref y, Recording);
        }
        else Row(painter, "Recording", _line.Clear().Add("off  (F9 starts)"), x, vx, ref y);
        Row(painter, "Keys", _line.Clear().Add("WASD walk  IJKL turn  M map"), x, vx, ref y);
    }

    private void Row(Painter2D painter, string label, PanelText value, float x, float vx, ref float y, RColor? colour = null)
    {
        painter.Text(label, new Vector2(x, y), TextSize * _scale, Label);
        painter.Text(value.Span, new Vector2(vx, y), TextSize * _scale, colour ?? Value);
        y += LineHeight * _scale;
    }
}
