using System.Numerics;
using Velmoran.Desktop.Rendering;
using Velmoran.Desktop.Simulation;
using Velmoran.Geo;
using RColor = Raylib_cs.Color;

namespace Velmoran.Desktop.Panels;

/// <summary>
/// What the mouse does on the site map. A click on the ground puts the visitor there; a drag from the ground draws
/// a route that the visitor then walks (Shift held at the release: running); a click on an AR object's dot or a
/// marker opens a small menu that takes the visitor to the object's viewing point or the marker's range edge,
/// facing it. In setup mode a drag of an object's dot or viewing point moves that placement
/// (<see cref="SitePlacementEditor"/>). A drag that ends off the map does nothing.
/// </summary>
internal sealed class SiteMapTool
{
    /// <summary>Pixels at scale 1 the mouse must move before a press becomes a drag; and between route points.</summary>
    public const float DragThreshold = 5, RoutePointSpacing = 6;
    /// <summary>Metres per second of a drawn route: walking, or running with Shift (as the walking keys).</summary>
    public const double WalkSpeed = PhoneCommands.DefaultWalkSpeed, RunSpeed = 4.0;
    /// <summary>Ground metres from an object without a viewing area at which "go" puts the visitor.</summary>
    public const float BesideMetres = 8;

    private enum Gesture { None, Pressed, Route, Move, Swallowed }

    private readonly SiteMapPanel _panel;
    private readonly SiteMapActions _actions;
    private readonly SitePlacementEditor? _editor;
    private readonly List<SitePoint> _drawn = new(64);
    private readonly Vector2[] _line = new Vector2[SiteMapActions.MaxRoutePoints + 1];

    private Gesture _gesture;
    private Vector2 _downAt, _lastPoint, _mouse;
    private int _downFeature = -1;
    private MapFeature _moving;
    private string _movingName = "";

    // The open menu: the feature it is for, where it is, what its items do.
    private bool _menuOpen;
    private MapFeature _menuFeature;
    private Vector4 _menuRect;
    private string _menuTitle = "";
    private readonly string?[] _menuItems = new string?[2];
    private readonly Vector4[] _itemRects = new Vector4[2];

    public SiteMapTool(SiteMapPanel panel, SiteMapActions actions, SitePlacementEditor? editor)
    {
        _panel = panel;
        _actions = actions;
        _editor = editor;
        panel.Tool = this;
    }

    public SiteMapActions Actions => _actions;
    public bool MenuOpen => _menuOpen;
    /// <summary>The menu's items and their window rectangles while it is open.</summary>
    public ReadOnlySpan<string?> MenuItems => _menuItems;
    public ReadOnlySpan<Vector4> MenuItemRects => _itemRects;

    /// <summary>What a click does, for the map's header.</summary>
    public string Hint => _editor?.IsActive == true ? "setup: drag a dot to move it" : "click: go · drag: walk (Shift runs)";

    public bool IsDragging(int feature) => _gesture == Gesture.Move && feature == _downFeature;

    /// <summary>The feature whose dot is being dragged (the map leaves it out where it was), or -1.</summary>
    public int DraggedFeature => _gesture == Gesture.Move ? _downFeature : -1;

    /// <summary>Where the open menu is (the map's labels keep clear of it); zero while it is closed.</summary>
    public Vector4 MenuArea => _menuOpen ? _menuRect : Vector4.Zero;

    /// <summary>What a visitor calls a dot: its label, or for a viewing point its object's.</summary>
    private string NameOf(MapFeature f)
    {
        if (f.Label is { Length: > 0 } label) return label;
        int dot = f.Role == MapFeatureRole.ViewingPoint ? _panel.FindFeature(MapFeatureRole.Object, f.Id ?? "") : -1;
        if (dot >= 0 && _panel.Features[dot].Label is { Length: > 0 } name) return name + ": viewing point";
        return f.Id ?? "";
    }

    /// <summary>The left button went down on the map panel.</summary>
    public void Down(Vector2 p)
    {
        _mouse = _downAt = _lastPoint = p;
        if (_menuOpen)
        {
            int item = MenuItemAt(p);
            _menuOpen = false;
            if (item >= 0) RunMenuItem(item);
            // The press that closes the menu does nothing else.
            _gesture = Gesture.Swallowed;
            return;
        }
        if (!_panel.InBody(p)) { _gesture = Gesture.Swallowed; return; }
        _gesture = Gesture.Pressed;
        _downFeature = _panel.HitFeature(p);
        _drawn.Clear();
    }

    /// <summary>The mouse is at <paramref name="p"/> while the left button is held.</summary>
    public void Move(Vector2 p)
    {
        _mouse = p;
        float scale = _panel.Scale;
        if (_gesture == Gesture.Pressed && Vector2.Distance(p, _downAt) >= DragThreshold * scale)
        {
            if (_downFeature >= 0 && Movable(_panel.Features[_downFeature]))
            {
                _gesture = Gesture.Move;
                _moving = _panel.Features[_downFeature];
                _movingName = NameOf(_moving);
            }
            else
            {
                _gesture = Gesture.Route;
                AddRoutePoint(_downAt);
            }
        }
        if (_gesture == Gesture.Route && Vector2.Distance(p, _lastPoint) >= RoutePointSpacing * scale && _panel.InBody(p))
            AddRoutePoint(p);
    }

    /// <summary>The left button came up at <paramref name="p"/>.</summary>
    public void Up(Vector2 p, bool shift)
    {
        Move(p);
        var gesture = _gesture;
        _gesture = Gesture.None;
        var log = _actions.Log;
        switch (gesture)
        {
            case Gesture.Pressed:
                if (_downFeature >= 0 && _panel.Features[_downFeature].Role is MapFeatureRole.Object or MapFeatureRole.ViewingPoint or MapFeatureRole.Marker)
                    OpenMenu(_panel.Features[_downFeature]);
                else if (_panel.InBody(p))
                {
                    var (lat, lon) = _panel.View.FromMap(p);
                    _actions.Teleport(lat, lon);
                }
                break;
            case Gesture.Route:
                if (!_panel.InBody(p)) { log.Info("Site map: the route ended off the map; nothing is walked"); break; }
                AddRoutePoint(p);
                _actions.WalkRoute(_drawn, shift ? RunSpeed : WalkSpeed);
                break;
            case Gesture.Move:
            {
                var f = _moving;
                if (!_panel.InBody(p)) { log.Info($"Site map: the drag of {f.Id} ended off the map; nothing moved"); break; }
                var (lat, lon) = _panel.View.FromMap(p);
                bool viewing = f.Role == MapFeatureRole.ViewingPoint;
                if (_editor is null || !_editor.Move(f.Id!, viewing, lat, lon, saved =>
                    {
                        if (!saved) log.Warn($"Site map: {f.Id} could not be moved (its record could not be read)");
                    }))
                    log.Warn($"Site map: {f.Id} cannot be moved here");
                break;
            }
        }
        _drawn.Clear();
        _downFeature = -1;
    }

    /// <summary>The press ends without a release on the map (the window lost the button): nothing happens.</summary>
    public void Cancel()
    {
        _gesture = Gesture.None;
        _drawn.Clear();
        _downFeature = -1;
    }

    /// <summary>Back to the first state: no press, no menu, no route under way.</summary>
    public void Reset()
    {
        Cancel();
        _menuOpen = false;
        _actions.StopRoute();
    }

    private bool Movable(MapFeature f) => f.Role is MapFeatureRole.Object or MapFeatureRole.ViewingPoint && _editor?.CanMove(f.Id) == true;

    private void AddRoutePoint(Vector2 p)
    {
        if (_drawn.Count >= SiteMapActions.MaxRoutePoints) return;
        var (lat, lon) = _panel.View.FromMap(p);
        _drawn.Add(new SitePoint(lat, lon));
        _lastPoint = p;
    }

    // ---- the menu ----

    private void OpenMenu(MapFeature f)
    {
        _menuFeature = f;
        _menuTitle = NameOf(f);
        _menuItems[1] = "Go onto it";
        if (f.Role == MapFeatureRole.Marker) _menuItems[0] = "Go to its range edge";
        else
        {
            string uid = f.Id ?? "";
            _menuItems[0] = _panel.FindFeature(MapFeatureRole.ViewingPoint, uid) >= 0 ? "Go to its viewing point" : "Go beside it";
        }
        _menuOpen = true;
        _menuRect = default;
        Array.Clear(_itemRects);
    }

    private int MenuItemAt(Vector2 p)
    {
        for (int i = 0; i < _itemRects.Length; i++)
        {
            var r = _itemRects[i];
            if (_menuItems[i] is not null && p.X >= r.X && p.X < r.X + r.Z && p.Y >= r.Y && p.Y < r.Y + r.W) return i;
        }
        return -1;
    }

    private void RunMenuItem(int item)
    {
        var f = _menuFeature;
        string id = f.Id ?? "";
        if (item == 1)
        {
            _actions.Teleport(f.Latitude, f.Longitude);
            return;
        }
        if (f.Role == MapFeatureRole.Marker)
        {
            var edge = _actions.RangeEdge(f.Latitude, f.Longitude, _panel.Source?.MarkerRangeUnits ?? 30f);
            _actions.GoAndLook(edge.Latitude, edge.Longitude, f.Latitude, f.Longitude, $"{id}'s range edge");
            return;
        }
        int dot = _panel.FindFeature(MapFeatureRole.Object, id);
        var target = dot >= 0 ? _panel.Features[dot] : f;
        int viewing = _panel.FindFeature(MapFeatureRole.ViewingPoint, id);
        if (viewing >= 0)
        {
            var v = _panel.Features[viewing];
            _actions.GoAndLook(v.Latitude, v.Longitude, target.Latitude, target.Longitude, $"{id}'s viewing point");
        }
        else
        {
            var near = _actions.Beside(target.Latitude, target.Longitude, BesideMetres);
            _actions.GoAndLook(near.Latitude, near.Longitude, target.Latitude, target.Longitude, $"beside {id}");
        }
    }

    // ---- drawing ----

    private static readonly RColor RouteColor = new(226, 103, 79, 220);
    private static readonly RColor DrawnColor = new(226, 103, 79, 255);
    private static readonly RColor MenuBack = new(35, 48, 43, 240);
    private static readonly RColor MenuText = new(251, 248, 241, 255);
    private static readonly RColor MenuItemBack = new(31, 94, 74, 255);

    /// <summary>The route being walked (from the visitor on) and the one being drawn.</summary>
    public void DrawRoute(Painter2D painter, MapView view, ISimulatedPhone phone)
    {
        float s = _panel.Scale;
        if (_actions.IsWalkingRoute)
        {
            int n = 0;
            var visitor = _actions.VisitorOnSite();
            _line[n++] = view.ToMap(visitor.Latitude, visitor.Longitude);
            var route = _actions.Route;
            for (int i = _actions.NextPoint; i < route.Count && n < _line.Length; i++) _line[n++] = view.ToMap(route[i].Latitude, route[i].Longitude);
            Lines(n, 3 * s, RouteColor);
            var end = _line[n - 1];
            painter.Fill(Painter2D.Shape.Ellipse, new Vector4(end.X - 4 * s, end.Y - 4 * s, 8 * s, 8 * s), 0, RouteColor);
        }
        if (_gesture == Gesture.Route && _drawn.Count > 0)
        {
            int n = 0;
            for (int i = 0; i < _drawn.Count && n < _line.Length - 1; i++) _line[n++] = view.ToMap(_drawn[i].Latitude, _drawn[i].Longitude);
            _line[n++] = _mouse;
            Lines(n, 3 * s, DrawnColor);
        }
    }

    /// <summary>The dot being dragged, at the mouse, tied to where it was, with its name (over the map's labels while it moves).</summary>
    public void DrawOverlay(Painter2D painter, MapView view)
    {
        if (_gesture != Gesture.Move) return;
        float s = _panel.Scale;
        var from = view.ToMap(_moving.Latitude, _moving.Longitude);
        Raylib_cs.Raylib.DrawLineEx(from, _mouse, 1.5f * s, new RColor(35, 48, 43, 160));
        bool on = _panel.InBody(_mouse);
        var c = on ? new RColor(_moving.Color.R8, _moving.Color.G8, _moving.Color.B8, (byte)255) : new RColor(200, 70, 58, 255);
        float d = 6 * s;
        var dot = new Vector4(_mouse.X - d, _mouse.Y - d, 2 * d, 2 * d);
        painter.Fill(Painter2D.Shape.Ellipse, dot, 0, c);
        painter.Stroke(Painter2D.Shape.Ellipse, dot, 0, 2 * s, new RColor(255, 255, 255, 255));
        MapLabels.DrawOne(painter, _movingName, new Vector2(dot.X + dot.Z + 3 * s, _mouse.Y), SiteMapPanel.LabelSize * s, s, new RColor(35, 48, 43, 255), bold: true);
    }

    /// <summary>Where the open menu goes (beside its dot, inside the map) and its items' rectangles, for this frame's map.</summary>
    public void LayoutPopup(Painter2D painter)
    {
        if (!_menuOpen) return;
        float s = _panel.Scale, size = 12 * s, pad = 7 * s, row = 24 * s;
        var body = _panel.Body;
        float w = painter.MeasureWidth(_menuTitle, size, bold: true);
        foreach (var item in _menuItems)
            if (item is not null) w = MathF.Max(w, painter.MeasureWidth(item, size));
        w += 2 * pad + 8 * s;
        float h = pad + row * 3;
        var at = _panel.View.ToMap(_menuFeature.Latitude, _menuFeature.Longitude) + new Vector2(10 * s, -h / 2);
        at.X = Math.Clamp(at.X, body.X + 4 * s, body.X + body.Z - w - 4 * s);
        at.Y = Math.Clamp(at.Y, body.Y + 4 * s, body.Y + body.W - h - 4 * s);
        _menuRect = new Vector4(at.X, at.Y, w, h);
        for (int i = 0; i < _menuItems.Length; i++)
            _itemRects[i] = new Vector4(at.X + 4 * s, at.Y + pad + row * (i + 1) - 2 * s, w - 8 * s, row - 3 * s);
    }

    public void DrawPopup(Painter2D painter)
    {
        if (!_menuOpen) return;
        float s = _panel.Scale, size = 12 * s, pad = 7 * s;
        painter.Fill(Painter2D.Shape.Rounded, _menuRect, 6 * s, MenuBack);
        painter.Text(_menuTitle, new Vector2(_menuRect.X + pad, _menuRect.Y + pad), size, MenuText, bold: true);
        for (int i = 0; i < _menuItems.Length; i++)
        {
            if (_menuItems[i] is not { } item) continue;
            var r = _itemRects[i];
            painter.Fill(Painter2D.Shape.Rounded, r, 4 * s, MenuItemBack);
            painter.Text(item, new Vector2(r.X + pad - 4 * s, r.Y + (r.W - size) * 0.4f), size, MenuText);
        }
    }

    private void Lines(int n, float width, RColor color)
    {
        for (int i = 0; i + 1 < n; i++) Raylib_cs.Raylib.DrawLineEx(_line[i], _line[i + 1], width, color);
        for (int i = 1; i + 1 < n; i++) Raylib_cs.Raylib.DrawCircleV(_line[i], width / 2, color);
    }
}
