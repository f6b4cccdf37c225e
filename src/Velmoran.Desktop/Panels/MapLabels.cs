using System.Numerics;
using Velmoran.Desktop.Rendering;
using RColor = Raylib_cs.Color;

namespace Velmoran.Desktop.Panels;

/// <summary>
/// The site map's labels, placed so that none covers another: asked for while the map is drawn, then placed and drawn
/// on top of the map's still parts in order of importance (actionable dots first, then areas, then lines). A point's label tries the right,
/// the left, above and below its dot, then the four corners; an area's and a line's sits on its anchor. A label that fits nowhere is left
/// out. Reused every frame: no allocation.
/// </summary>
internal sealed class MapLabels
{
    public enum Kind { Point, Centred }

    private struct Request
    {
        public string Text;
        public Vector2 Anchor;
        public float Gap;
        public Kind Kind;
        public int Priority;
        public RColor Color;
        public bool Bold;
    }

    public const int Priorities = 3;
    private readonly Request[] _requests = new Request[192];
    private readonly Vector4[] _placed = new Vector4[256];
    private int _requestCount, _placedCount;
    private Vector4 _bounds;

    /// <summary>How many labels the last <see cref="Draw"/> placed, and left out.</summary>
    public int Placed { get; private set; }
    public int LeftOut { get; private set; }

    /// <summary>The rectangles of the last placed labels (tests check that none overlaps another).</summary>
    public ReadOnlySpan<Vector4> PlacedRects => _placed.AsSpan(_blocked, Math.Max(0, _placedCount - _blocked));
    private int _blocked;

    public void Begin(Vector4 bounds)
    {
        _bounds = bounds;
        _requestCount = 0;
        _placedCount = 0;
        _blocked = 0;
    }

    /// <summary>Keeps labels off a place (the visitor, a place's sign, the open menu).</summary>
    public void Block(Vector4 r)
    {
        if (_placedCount < _placed.Length) _placed[_placedCount++] = r;
        _blocked = _placedCount;
    }

    public void Add(string text, Vector2 anchor, Kind kind, int priority, RColor color, float gap = 0, bool bold = false)
    {
        if (_requestCount >= _requests.Length || text.Length == 0) return;
        _requests[_requestCount++] = new Request { Text = text, Anchor = anchor, Gap = gap, Kind = kind, Priority = priority, Color = color, Bold = bold };
    }

    private static readonly RColor Halo = new(251, 248, 241, 205);

    /// <summary>One label on its halo, its left edge at the middle of its height at <paramref name="leftMiddle"/>, placed by no one (a dot being dragged).</summary>
    public static void DrawOne(Painter2D painter, string text, Vector2 leftMiddle, float size, float scale, RColor color, bool bold = false)
    {
        float h = size * 1.25f, pad = 3 * scale;
        var box = new Vector4(leftMiddle.X, leftMiddle.Y - h / 2, painter.MeasureWidth(text, size, bold) + 2 * pad, h);
        painter.Fill(Painter2D.Shape.Rounded, box, 4 * scale, Halo);
        painter.Text(text, new Vector2(box.X + pad, box.Y + (h - size) * 0.4f), size, color, bold);
    }

    public void Draw(Painter2D painter, float size, float scale)
    {
        Placed = LeftOut = 0;
        float h = size * 1.25f, pad = 3 * scale;
        for (int level = 0; level < Priorities; level++)
        {
            for (int i = 0; i < _requestCount; i++)
            {
                ref readonly var q = ref _requests[i];
                if (q.Priority != level) continue;
                float w = painter.MeasureWidth(q.Text, size, q.Bold);
                if (!TryPlace(q, w + 2 * pad, h, out var box)) { LeftOut++; continue; }
                Placed++;
                painter.Fill(Painter2D.Shape.Rounded, box, 4 * scale, Halo);
                painter.Text(q.Text, new Vector2(box.X + pad, box.Y + (h - size) * 0.4f), size, q.Color, q.Bold);
            }
        }
    }

    private bool TryPlace(in Request q, float w, float h, out Vector4 box)
    {
        var a = q.Anchor;
        if (q.Kind == Kind.Centred) return Try(new Vector4(a.X - w / 2, a.Y - h / 2, w, h), out box);
        float g = q.Gap;
        return Try(new Vector4(a.X + g, a.Y - h / 2, w, h), out box)
               || Try(new Vector4(a.X - g - w, a.Y - h / 2, w, h), out box)
               || Try(new Vector4(a.X - w / 2, a.Y - g - h, w, h), out box)
               || Try(new Vector4(a.X - w / 2, a.Y + g, w, h), out box)
               || Try(new Vector4(a.X + g * 0.7f, a.Y - g * 0.7f - h, w, h), out box)
               || Try(new Vector4(a.X + g * 0.7f, a.Y + g * 0.7f, w, h), out box)
               || Try(new Vector4(a.X - g * 0.7f - w, a.Y - g * 0.7f - h, w, h), out box)
               || Try(new Vector4(a.X - g * 0.7f - w, a.Y + g * 0.7f, w, h), out box);
    }

    private bool Try(Vector4 r, out Vector4 box)
    {
        box = r;
        if (r.X < _bounds.X || r.Y < _bounds.Y || r.X + r.Z > _bounds.X + _bounds.Z || r.Y + r.W > _bounds.Y + _bounds.W) return false;
        for (int i = 0; i < _placedCount; i++)
        {
            var p = _placed[i];
            if (r.X < p.X + p.Z && p.X < r.X + r.Z && r.Y < p.Y + p.W && p.Y < r.Y + r.W) return false;
        }
        if (_placedCount < _placed.Length) _placed[_placedCount++] = r;
        return true;
    }
}
