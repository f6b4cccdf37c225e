/*
 * Tests the window's site map by playing mouse input over it and reading back the phone's
 * position, the stored placements, the log and the drawn pixels. MapRig opens a window with the
 * map shown around a chosen place, ClickAt and Drag play the mouse frame by frame, and map.View
 * converts between pixels and coordinates. The map follows the visitor, so a test works out the
 * expected coordinates before the click or drag that moves them. The runtime is shared between
 * tests, so MapRig sets the guide's settings anew and rig_Clear removes stored placements.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Velmoran.Ar;
using Velmoran.Desktop.Basemap;
using Velmoran.Desktop.Location;
using Velmoran.Desktop.Panels;
using Velmoran.Desktop.Simulation;
using Velmoran.Geo;
using Velmoran.Setup;
using Xunit.Abstractions;

namespace Velmoran.Desktop.Tests.Window;

/// <summary>The site map as a tool, driven with the window's mouse: teleports, routes, the dot menus and placement moves.</summary>
public sealed class SiteMapTests(ITestOutputHelper output)
{
    /// <summary>
    /// Holds no site objects and no setup panel, for tests that need only the map.
    /// </summary>
    private static void Plain(Scene scene)
    {
        scene.BackgroundColor = new Engine.Graphics.Color(0.1f, 0.8f, 0.2f);
        scene.Create("Camera").Add<Camera>();
    }

    /// <summary>A scene with the soil-layers object and the setup panel, as a geo AR scene in setup mode has.</summary>
    private static void SetupScene(Scene scene)
    {
        Plain(scene);
        // The uid is the prefix of the preference keys and the key into the site's tables, while
        // the scene and the setup dropdown know the object as SoilLayers.
        scene.Create("SoilLayers").Add(new LBARObjectNew { uid = "SoilLayers1" });
        SetupPanel.AddTo(scene);
    }

    /// <summary>
    /// Builds the rig, puts the phone at the given place and opens the map there; the caller
    /// disposes the rig. The settings are written before build runs, so a build action can override
    /// them, as the demo test does.
    /// </summary>
    private static WindowRig MapRig(string name, Action<Scene> build, SitePoint at, bool setupMode = false)
    {
        // The guide's settings of this runtime: setup mode, no demo translation, scene origin at the site's start.
        var rig = new WindowRig(name, s =>
        {
            var settings = s.Runtime.GlobalSettings;
            settings.debugMode = setupMode;
            settings.runInDemoMode = false;
            settings.SetStartCoordinate(SiteFacts.StartLatitude, SiteFacts.StartLongitude);
            build(s);
        });
        // The position is set before the map opens, so the first view is already centred on it.
        rig.Phone.SetPosition(at.Latitude, at.Longitude);
        // M toggles the map, so this relies on the map being hidden in a new rig; the check below
        // catches it if not.
        rig.PressKey(Key.M);
        rig.Frames(3);
        Assert.True(rig.Window.ShowSiteMap);
        Assert.True(rig.Window.SiteMap.View.IsValid, "the map is drawn around the visitor");
        return rig;
    }

    /// <summary>
    /// Plays a press, a series of moves and a release in window pixels, with a frame after each, so
    /// the map sees every point of the path.
    /// </summary>
    private static void Drag(WindowRig rig, Vector2 from, Vector2 to, bool shift = false, int steps = 6)
    {
        rig.Input.MoveMouse(from);
        rig.Frames();
        rig.Input.LeftButton = true;
        rig.Frames();
        // Shift goes down after the press and comes up after the release, so it is held through
        // every move and at the moment the route is finished.
        if (shift) rig.Input.SetKey(Key.LeftShift, true);
        for (int i = 1; i <= steps; i++)
        {
            // A bend half-way, so the route has more than one leg.
            float t = i / (float)steps;
            // The bend is 5 pixels downwards at t = 0.5 (step 3 of 6) and practically zero at t =
            // 1, so the drag still ends on the given point.
            var p = Vector2.Lerp(from, to, t) + new Vector2(0, MathF.Sin(t * MathF.PI) * 5);
            rig.Input.MoveMouse(p);
            rig.Frames();
        }
        rig.Input.LeftButton = false;
        rig.Frames();
        if (shift) rig.Input.SetKey(Key.LeftShift, false);
        rig.Frames();
    }

    /// <summary>
    /// The pointer does not move between press and release, which makes this a click and not a
    /// drag. The position is in window pixels, as map.View.ToMap gives it.
    /// </summary>
    private static void ClickAt(WindowRig rig, Vector2 at)
    {
        rig.Input.MoveMouse(at);
        rig.Frames();
        rig.Input.LeftButton = true;
        rig.Frames();
        rig.Input.LeftButton = false;
        rig.Frames(2);
    }

    private static double Metres(double lat0, double lon0, double lat1, double lon1) => GeoMath.Distance(lat0, lon0, lat1, lon1);

    /// <summary>
    /// Does nothing unless the environment variable is set to a non-empty value, so ordinary runs
    /// take no pictures.
    /// </summary>
    private void Shot(WindowRig rig, string name)
    {
        if (Environment.GetEnvironmentVariable("VELMORAN_WINDOW_SHOTS") is not { Length: > 0 }) return;
        Raylib.UnloadImage(rig.GrabWindow(name));
        output.WriteLine($"saved {name}.png");
    }

    /// <summary>The window's picture of the map area, as bytes (RGBA rows).</summary>
    private static byte[] MapPixels(WindowRig rig)
    {
        var shot = rig.GrabWindow();
        try
        {
            // Body is a rectangle with X and Y as its corner, Z as its width and W as its height.
            var body = rig.Window.SiteMap.Body;
            int w = (int)body.Z, h = (int)body.W;
            var bytes = new byte[w * h * 3];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var c = Raylib.GetImageColor(shot, (int)body.X + x, (int)body.Y + y);
                    // Each pixel takes three bytes, red, green and blue: in a map 100 pixels wide,
                    // pixel (2, 1) starts at (100 + 2) * 3 = 306.
                    int i = (y * w + x) * 3;
                    (bytes[i], bytes[i + 1], bytes[i + 2]) = (c.R, c.G, c.B);
                }
            return bytes;
        }
        finally { Raylib.UnloadImage(shot); }
    }

    /// <summary>
    /// StillRedraws counts how often the still parts were drawn into their texture. Each change
    /// below must raise it by exactly one, although several frames run after it.
    /// </summary>
    [FactNeeding(Needs.Display)]
    public void The_map_s_still_parts_are_drawn_once_until_the_map_moves_and_look_as_drawn_every_frame()
    {
        WindowThread.Run(() =>
        {
            using var rig = MapRig("MapPlanLayer", Plain, VelmoranSite.Centre);
            var map = rig.Window.SiteMap;
            int before = map.StillRedraws;
            rig.Frames(10);
            Assert.Equal(before, map.StillRedraws);
            // Turning the phone turns only the visitor's cone, drawn over the texture.
            rig.Phone.SetAttitude(rig.Phone.Heading + 40, 0);
            rig.Frames(3);
            Assert.Equal(before, map.StillRedraws);
            var cached = MapPixels(rig);
            map.CacheStill = false;
            var direct = MapPixels(rig);
            map.CacheStill = true;
            // A channel may differ by 2 without counting, and one value in a thousand may differ
            // by more: a map of 300 by 200 pixels has 180000 values, so 180 of them may.
            int differ = 0;
            for (int i = 0; i < cached.Length; i++) if (Math.Abs(cached[i] - direct[i]) > 2) differ++;
            Assert.True(differ <= cached.Length / 1000, $"{differ} of {cached.Length} channel values differ from the plan drawn straight onto the window");

            // Moving and zooming draw it again, once each.
            rig.Phone.SetPosition(VelmoranSite.Centre.Latitude + 0.0003, VelmoranSite.Centre.Longitude);
            // 0.0003 degrees of latitude is about 33 metres, which shifts the whole map.
            rig.Frames(3);
            Assert.Equal(before + 1, map.StillRedraws);
            map.Zoom(1);
            rig.Frames(3);
            Assert.Equal(before + 2, map.StillRedraws);
            // A menu opened on a dot keeps the labels off its place: once more.
            var ghost = VelmoranSite.AnimalOf("ghost1")!.Place;
            ClickAt(rig, map.View.ToMap(ghost.Latitude, ghost.Longitude));
            Assert.True(rig.Window.MapTool.MenuOpen);
            rig.Frames(3);
            Assert.Equal(before + 3, map.StillRedraws);
        });
    }

    /// <summary>
    /// Compares the bytes allocated with the map shown against the same frames with it hidden, so
    /// that whatever the rest of the window allocates cancels out.
    /// </summary>
    [FactNeeding(Needs.Display)]
    public void A_frame_with_the_map_shown_while_the_visitor_stands_or_turns_allocates_nothing_more()
    {
        WindowThread.Run(() =>
        {
            using var rig = MapRig("MapBytes", Plain, VelmoranSite.Centre);
            rig.Window.ShowDevicePanel = true; // keeps the column, so the window keeps its size with the map hidden
            // Thirty frames take up the cost of showing or hiding the map before counting starts.
            // The phone turns by one degree a frame in both runs, so the visitor's cone really
            // changes while the map is shown.
            long Bytes(bool map)
            {
                rig.Window.ShowSiteMap = map;
                rig.Frames(30);
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 120; i++)
                {
                    rig.Phone.SetAttitude(rig.Phone.Heading + 1, 0);
                    rig.Frames();
                }
                return GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // The hidden run comes first and serves as the baseline for the shown one.
            long hidden = Bytes(false), shown = Bytes(true);
            output.WriteLine($"{shown} bytes in 120 frames with the map shown, {hidden} with it hidden");
            Assert.True(shown <= hidden, $"{shown} bytes in 120 frames with the map shown, {hidden} with it hidden");
        });
    }

    /// <summary>
    /// Rectangles are X, Y, width and height. An empty one overlaps nothing, and sharing an edge
    /// does not count: (0, 0, 10, 10) and (10, 0, 5, 5) do not overlap.
    /// </summary>
    private static bool Overlap(Vector4 a, Vector4 b) => a.Z > 0 && a.W > 0 && b.Z > 0 && b.W > 0 && a.X < b.X + b.Z && b.X < a.X + a.Z && a.Y < b.Y + b.W && b.Y < a.Y + a.W;

    /// <summary>
    /// Returns the common part of both rectangles, or zero when there is none, which Overlap then
    /// treats as empty. For example, (-2, 4, 6, 6) clipped to (0, 0, 100, 100) gives (0, 4, 4, 6).
    /// </summary>
    private static Vector4 ClipTo(Vector4 r, Vector4 to)
    {
        float x0 = MathF.Max(r.X, to.X), y0 = MathF.Max(r.Y, to.Y), x1 = MathF.Min(r.X + r.Z, to.X + to.Z), y1 = MathF.Min(r.Y + r.W, to.Y + to.W);
        return x1 > x0 && y1 > y0 ? new Vector4(x0, y0, x1 - x0, y1 - y0) : Vector4.Zero;
    }

    /// <summary>
    /// Visits each place at three zoom settings and checks both legends against every placed label
    /// and every visible dot, since where the labels and dots fall depends on place and zoom.
    /// </summary>
    [FactNeeding(Needs.Display)]
    public void The_scale_bar_and_the_north_arrow_cover_no_dot_and_no_label()
    {
        WindowThread.Run(() =>
        {
            using var rig = MapRig("MapLegend", Plain, VelmoranSite.Centre);
            var map = rig.Window.SiteMap;
            // Where a visitor stands: the car park, every marker and every object's viewing point.
            var places = new[] { VelmoranSite.Centre }
                .Concat(VelmoranSite.Animals.Select(a => a.Place))
                .Concat(LBARGlobalSettings.SiteObjectTable.Select(o => VelmoranSite.ObjectOf(o.Uid)).Where(o => o is { Viewing.Latitude: not 0 }).Select(o => o!.Viewing))
                .ToArray();
            // Counts the comparisons with dots, so that the test cannot pass merely because no dot
            // was on the map.
            int dots = 0;
            foreach (var place in places)
                foreach (float wheel in new[] { 0f, 3f, -6f })
                {
                    rig.Phone.SetPosition(place.Latitude, place.Longitude);
                    // Zoom is relative, so it is reset first; otherwise the steps would add up
                    // from one round to the next.
                    map.ResetZoom();
                    map.Zoom(wheel);
                    rig.Frames(2);
                    string where = $"at {place} zoomed {wheel}";
                    foreach (var (name, legend) in new[] { ("scale bar", map.ScaleBarArea), ("north arrow", map.NorthArrowArea) })
                    {
                        var area = map.Area;
                        Assert.True(legend.Z > 0 && legend.X >= area.X && legend.Y >= area.Y && legend.X + legend.Z <= area.X + area.Z && legend.Y + legend.W <= area.Y + area.W,
                            $"{where}: the {name} {legend} is not on the map's panel {area}");
                        foreach (var label in map.Labels.PlacedRects) Assert.False(Overlap(legend, label), $"{where}: the {name} {legend} covers a label {label}");
                        foreach (var f in map.Features)
                        {
                            // Only point features that are not hidden have a dot to cover.
                            if (f.Kind != MapFeatureKind.Point || f.Role == MapFeatureRole.Hidden) continue;
                            var p = map.View.ToMap(f.Latitude, f.Longitude);
                            float r = SiteMapPanel.DotRadius * map.Scale;
                            // The part of the dot that shows: the map clips what it draws to its own part.
                            var dot = ClipTo(new Vector4(p.X - r, p.Y - r, 2 * r, 2 * r), map.Body);
                            // An empty rectangle means that the dot lies wholly outside the map's
                            // own part, where nothing of it is drawn.
                            if (dot.Z <= 0) continue;
                            dots++;
                            Assert.False(Overlap(legend, dot), $"{where}: the {name} {legend} covers the dot of {f.Label ?? f.Id} {dot}");
                        }
                    }
                }
            Assert.True(dots > 40, $"{dots} dots looked at");
        });
    }

    [FactNeeding(Needs.Display)]
    public void A_click_on_the_ground_puts_the_visitor_there()
    {
        WindowThread.Run(() =>
        {
            using var rig = MapRig("MapClick", Plain, VelmoranSite.Centre);
            Shot(rig, "site-map-plan");
            var map = rig.Window.SiteMap;
            // The plan's and the dots' labels: several shown, none over another, all on the map.
            var labels = map.Labels.PlacedRects.ToArray();
            Assert.True(labels.Length >= 6, $"{labels.Length} labels shown");
            for (int i = 0; i < labels.Length; i++)
            {
                var a = labels[i];
                Assert.True(a.X >= map.Body.X && a.Y >= map.Body.Y && a.X + a.Z <= map.Body.X + map.Body.Z && a.Y + a.W <= map.Body.Y + map.Body.W);
                for (int j = i + 1; j < labels.Length; j++)
                {
                    var b = labels[j];
                    Assert.False(a.X < b.X + b.Z && b.X < a.X + a.Z && a.Y < b.Y + b.W && b.Y < a.Y + a.W, $"labels {a} and {b} overlap");
                }
            }
            var view = map.View;
            var at = view.CentrePx + new Vector2(-38 * map.Scale, 24 * map.Scale);
            // -1 means that no feature lies under the pixel, so the click falls on bare ground and
            // opens no dot's menu.
            Assert.Equal(-1, map.HitFeature(at));
            // Worked out before the click, because afterwards the map is centred on the new
            // position and the same pixel shows another place.
            var (lat, lon) = view.FromMap(at);

            ClickAt(rig, at);

            Assert.Equal(lat, rig.Phone.Latitude, 9);
            Assert.Equal(lon, rig.Phone.Longitude, 9);
            // The map's own scale: so many pixels west and south are so many metres.
            var (east, north) = GeoMath.Delta(VelmoranSite.Centre.Latitude, VelmoranSite.Centre.Longitude, rig.Phone.Latitude, rig.Phone.Longitude);
            // Pixels count downwards and north counts upwards, so 24 down is 24 south and carries
            // a minus sign. At a scale of 1 and 2 pixels per metre, the visitor would land 19
            // metres west and 12 metres south.
            Assert.Equal(-38 * map.Scale / view.PxPerMetre, east, 0.05);
            Assert.Equal(-24 * map.Scale / view.PxPerMetre, north, 0.05);
            // A click places the visitor at once, without walking there.
            Assert.False(rig.Phone.IsWalking);
            Assert.Contains(rig.Log.Texts, t => t.StartsWith("Site map: position ", StringComparison.Ordinal));
        });
    }

    [FactNeeding(Needs.Display)]
    public void In_demo_mode_the_map_works_in_the_demo_frame()
    {
        WindowThread.Run(() =>
        {
            // The visitor really stands at the car park; the demo shows the site as if they stood at the soil layers' viewing point.
            var soil = VelmoranSite.ObjectOf("SoilLayers1")!;
            using var rig = MapRig("MapDemo", s =>
            {
                // This action runs after MapRig has switched demo mode off, so switching it on
                // here holds.
                Plain(s);
                s.Runtime.GlobalSettings.runInDemoMode = true;
                s.Runtime.GlobalSettings.SetStartCoordinateDemo(soil.Viewing.Latitude, soil.Viewing.Longitude);
            }, VelmoranSite.Centre);
            // Demo mode is switched off again even when a check fails, because later tests use the
            // same runtime.
            try
            {
                var frame = DemoFrame.Of(rig.Runtime);
                Assert.NotEqual(DemoFrame.Identity, frame);
                var map = rig.Window.SiteMap;
                // The phone stands at the car park, yet the map is centred on the place the demo
                // shows.
                Assert.Equal(soil.Viewing.Latitude, map.View.CentreLatitude, 9);
                Assert.Equal(soil.Viewing.Longitude, map.View.CentreLongitude, 9);

                // A click on a site place puts the visitor where they must stand to be shown there.
                var at = map.View.CentrePx + new Vector2(30, -20) * map.Scale;
                var site = map.View.FromMap(at);
                ClickAt(rig, at);
                // The clicked pixel names a place on the site; FromSite turns it into the real
                // position that the demo shows as that place.
                var (lat, lon) = frame.FromSite(site.Latitude, site.Longitude);
                Assert.Equal(lat, rig.Phone.Latitude, 9);
                Assert.Equal(lon, rig.Phone.Longitude, 9);

                // "Go to its viewing point" faces the object as the guide shows it.
                ClickAt(rig, rig.Window.SiteMap.View.ToMap(soil.Target.Latitude, soil.Target.Longitude));
                var item = rig.Window.MapTool.MenuItemRects[0];
                ClickAt(rig, new Vector2(item.X + item.Z / 2, item.Y + item.W / 2));
                var (vlat, vlon) = frame.FromSite(soil.Viewing.Latitude, soil.Viewing.Longitude);
                Assert.Equal(vlat, rig.Phone.Latitude, 9);
                Assert.Equal(vlon, rig.Phone.Longitude, 9);
                var (e, n) = GeoMath.Delta(soil.Viewing.Latitude, soil.Viewing.Longitude, soil.Target.Latitude, soil.Target.Longitude);
                // Atan2 with east first gives a bearing clockwise from north: due east is (1, 0),
                // which is 90 degrees. Both sides are wrapped, so -90 and 270 compare as equal.
                Assert.Equal(VectorMath.Wrap360((float)(Math.Atan2(e, n) * 180 / Math.PI)), VectorMath.Wrap360(rig.Phone.Heading), 0.5f);
            }
            finally { rig.Runtime.GlobalSettings.runInDemoMode = false; }
        });
    }

    /// <summary>
    /// The same drag is walked at 1.4 metres per second without Shift and at 4.0 with it.
    /// </summary>
    [TheoryNeeding(Needs.Display)]
    [InlineData(false, 1.4)]
    [InlineData(true, 4.0)]
    public void A_drag_draws_a_route_that_the_visitor_walks_to_its_end(bool shift, double speed)
    {
        WindowThread.Run(() =>
        {
            using var rig = MapRig("MapRoute", Plain, VelmoranSite.Centre);
            var map = rig.Window.SiteMap;
            var view = map.View;
            var from = view.CentrePx + new Vector2(3, 2) * map.Scale;
            var to = view.CentrePx + new Vector2(12, -8) * map.Scale;
            var start = (rig.Phone.Latitude, rig.Phone.Longitude);
            // The end is fixed in coordinates before the drag, as the map moves along once the
            // visitor walks.
            var (endLat, endLon) = view.FromMap(to);

            Drag(rig, from, to, shift);

            var actions = rig.Window.MapTool.Actions;
            Assert.True(actions.IsWalkingRoute, "the route is under way");
            // Drag bends its path, so the route has to keep at least one point besides its ends.
            Assert.True(actions.Route.Count >= 3, $"a route of {actions.Route.Count} points");
            Assert.Equal(speed, actions.RouteSpeed);
            Assert.True(rig.Phone.IsWalking);
            // A quarter of a second of the clock walks a quarter second's worth of the first leg, at the route's speed.
            var before = (rig.Phone.Latitude, rig.Phone.Longitude);
            double firstLeg = Metres(before.Latitude, before.Longitude, actions.Route[0].Latitude, actions.Route[0].Longitude);
            // The distance walked is measured in a straight line, so the visitor must not turn a
            // corner during the sample. The first leg therefore has to be longer than 0.45 metres
            // at 1.4 metres per second, and 1.1 metres at 4.0.
            Assert.True(firstLeg > speed * 0.25 + 0.1, $"the first leg is {firstLeg} m");
            // Fifteen frames are a quarter of a second on a clock of 60 frames per second, so 0.35
            // or 1.0 metres are expected, within 3 centimetres.
            rig.Frames(15);
            double walked = Metres(before.Latitude, before.Longitude, rig.Phone.Latitude, rig.Phone.Longitude);
            Assert.InRange(walked, speed * 0.25 - 0.03, speed * 0.25 + 0.03);

            // The limit of 3000 frames, 50 seconds of the clock, ends a walk that never arrives,
            // and the next check then fails.
            for (int i = 0; i < 3000 && actions.IsWalkingRoute; i++) rig.Frames();
            Assert.False(actions.IsWalkingRoute, "the route was walked to its end");
            Assert.False(rig.Phone.IsWalking);
            Assert.True(Metres(endLat, endLon, rig.Phone.Latitude, rig.Phone.Longitude) < 0.01, "the visitor stands at the route's end");
            // Shows that the visitor really went somewhere, since a route of almost no length
            // would also end at its end.
            Assert.True(Metres(start.Latitude, start.Longitude, rig.Phone.Latitude, rig.Phone.Longitude) > 5);
        });
    }

    [FactNeeding(Needs.Display)]
    public void A_route_that_ends_off_the_map_is_not_walked()
    {
        WindowThread.Run(() =>
        {
            using var rig = MapRig("MapOff", Plain, VelmoranSite.Centre);
            var map = rig.Window.SiteMap;
            var from = map.View.CentrePx + new Vector2(10, 10) * map.Scale;
            // Thirty pixels to the left of the map's body, half-way down, so the button is let go
            // off the map.
            var off = new Vector2(map.Body.X - 30, map.Body.Y + map.Body.W / 2);
            Drag(rig, from, off);
            rig.Frames(30);
            Assert.False(rig.Window.MapTool.Actions.IsWalkingRoute);
            // Twelve decimals leave no room for even a short walk: after thirty frames the visitor
            // stands exactly where they started.
            Assert.Equal(VelmoranSite.Centre.Latitude, rig.Phone.Latitude, 12);
            Assert.Equal(VelmoranSite.Centre.Longitude, rig.Phone.Longitude, 12);
        });
    }

    [FactNeeding(Needs.Display)]
    public void A_marker_s_menu_takes_the_visitor_to_its_range_edge_facing_it()
    {
        WindowThread.Run(() =>
        {
            using var rig = MapRig("MapMarker", Plain, VelmoranSite.Centre);
            var map = rig.Window.SiteMap;
            var ghost = VelmoranSite.AnimalOf("ghost1")!.Place;
            // A click that hits a dot opens its menu instead of moving the visitor.
            ClickAt(rig, map.View.ToMap(ghost.Latitude, ghost.Longitude));
            var tool = rig.Window.MapTool;
            Assert.True(tool.MenuOpen, "a click on the marker's dot offers where to go");
            Assert.Equal("Go to its range edge", tool.MenuItems[0]);
            Shot(rig, "site-map-menu");
            var item = tool.MenuItemRects[0];

            ClickAt(rig, new Vector2(item.X + item.Z / 2, item.Y + item.W / 2));

            Assert.False(tool.MenuOpen);
            // The expected distance is the enter range times the share that RangeEdgeInside keeps,
            // shortened by the cosine of the latitude; at 60 degrees that cosine would halve it.
            double cos = Math.Cos(ghost.Latitude * Math.PI / 180);
            double d = Metres(ghost.Latitude, ghost.Longitude, rig.Phone.Latitude, rig.Phone.Longitude);
            Assert.Equal(SiteMapFeatures.MarkerEnterRange * SiteMapActions.RangeEdgeInside * cos, d, 0.05);
            // The visitor came from the car park, south of the marker, and looks at it.
            Assert.True(rig.Phone.Latitude < ghost.Latitude);
            // The bearing is taken from where the visitor now stands to the marker, and the
            // phone's heading must match it within half a degree.
            var (e, n) = GeoMath.Delta(rig.Phone.Latitude, rig.Phone.Longitude, ghost.Latitude, ghost.Longitude);
            Assert.Equal(VectorMath.Wrap360((float)(Math.Atan2(e, n) * 180 / Math.PI)), VectorMath.Wrap360(rig.Phone.Heading), 0.5f);
        });
    }

    [FactNeeding(Needs.Display)]
    public void An_object_s_menu_takes_the_visitor_to_its_viewing_point_facing_it()
    {
        WindowThread.Run(() =>
        {
            var soil = VelmoranSite.ObjectOf("SoilLayers1")!;
            // The visitor starts at a marker, away from the object, so arriving at the viewing
            // point takes a real move.
            using var rig = MapRig("MapObject", Plain, VelmoranSite.AnimalOf("ghost1")!.Place);
            var map = rig.Window.SiteMap;
            ClickAt(rig, map.View.ToMap(soil.Target.Latitude, soil.Target.Longitude));
            var tool = rig.Window.MapTool;
            Assert.True(tool.MenuOpen);
            Assert.Equal("Go to its viewing point", tool.MenuItems[0]);
            var item = tool.MenuItemRects[0];

            ClickAt(rig, new Vector2(item.X + item.Z / 2, item.Y + item.W / 2));

            // Nine decimals of a degree are about a tenth of a millimetre, so the visitor is put
            // on the viewing point itself and not merely near it.
            Assert.Equal(soil.Viewing.Latitude, rig.Phone.Latitude, 9);
            Assert.Equal(soil.Viewing.Longitude, rig.Phone.Longitude, 9);
            var (e, n) = GeoMath.Delta(soil.Viewing.Latitude, soil.Viewing.Longitude, soil.Target.Latitude, soil.Target.Longitude);
            Assert.Equal(VectorMath.Wrap360((float)(Math.Atan2(e, n) * 180 / Math.PI)), VectorMath.Wrap360(rig.Phone.Heading), 0.5f);
            // One log line has to give both the position and the look-at point.
            Assert.Contains(rig.Log.Texts, t => t.Contains("SoilLayers1's viewing point: position", StringComparison.Ordinal) && t.Contains("look-at", StringComparison.Ordinal));
        });
    }

    /// <summary>
    /// Reads the placement saved under the object's own key; call it only after a placement has
    /// been stored.
    /// </summary>
    private static LBARObjectParameters StoredSoil(WindowRig rig) =>
        LBARObjectParameters.FromJson(rig.Runtime.Preferences.GetString("SoilLayers1_initParams"))!;

    /// <summary>
    /// Drags the object's dot and then its viewing point, and after each compares the stored record
    /// with what the open form shows. The expected record is built with the form's own functions,
    /// so map and form cannot drift apart unnoticed.
    /// </summary>
    [FactNeeding(Needs.Display)]
    public void In_setup_mode_dragging_an_object_s_dot_moves_its_placement_as_the_form_s_save_does()
    {
        WindowThread.Run(() =>
        {
            var soil = VelmoranSite.ObjectOf("SoilLayers1")!;
            // The stored placement is cleared before the scene is built, so the object starts from
            // its default one.
            using var rig = MapRig("MapSetup", s => { rig_Clear(s); SetupScene(s); }, soil.Viewing, setupMode: true);
            var prefs = rig.Runtime.Preferences;
            var panel = rig.Runtime.Scene!.Find("SetupManager")!.Get<LBARDebug>()!;
            // The form is open on the object, as staff have it while they work.
            Assert.True(rig.Runtime.Scene.Find("SetupDropdown")!.Get<UIDropdown>()!.Select("SoilLayers"));
            panel.OpenSetupPanel("");
            rig.Frames(2);
            Assert.Equal("setup: drag a dot to move it", rig.Window.MapTool.Hint);
            // rig_Clear deleted this key, so the record read here was written since by the new
            // scene.
            var defaults = LBARObjectParameters.FromJson(prefs.GetString("SoilLayers1_initDefaultParams"))!;
            // Set to 1 so that the reset to 0 caused by the save can be seen below.
            prefs.SetInt("unlock-stopped", 1);

            var map = rig.Window.SiteMap;
            var view = map.View;
            var dot = view.ToMap(soil.Target.Latitude, soil.Target.Longitude);
            // Makes sure that the drag takes hold of the object itself and not of another dot
            // close by.
            Assert.Equal(MapFeatureRole.Object, map.Features[map.HitFeature(dot)].Role);
            var drop = dot + new Vector2(30, 18) * map.Scale;
            var (lat, lon) = view.FromMap(drop);
            Drag(rig, dot, drop);

            // Stored as the form's Save stores the default record with the new coordinate typed in.
            var draft = LBARDebug.DraftOf(defaults);
            // The first two texts of the form are the target's latitude and longitude. Going
            // through text, as typing does, gives the expected record the same number format as a
            // save from the form.
            draft.Texts[0] = LBARDebug.Number(lat);
            draft.Texts[1] = LBARDebug.Number(lon);
            Assert.True(LBARDebug.TryReadRecord("SoilLayers1", draft, out var expected));
            // The whole record is compared, so a drag that changed any other value of the
            // placement would fail here.
            Assert.Equal(expected.ToJson(), prefs.GetString("SoilLayers1_initParams"));
            var stored = StoredSoil(rig);
            Assert.Equal((lat, lon), (stored.targetLatitude, stored.targetLongitude));
            Assert.Equal(0, prefs.GetInt("unlock-stopped"));
            // The object stands at its new place in the AR view, the form shows the new values, the dot has moved.
            var obj = rig.Runtime.Scene.Find("SoilLayers")!.Transform.Position;
            // The scene's X and Z are worked out from the new coordinates, which shows that the
            // object in the AR view moved and not only its stored record.
            Assert.Equal(rig.Runtime.GlobalSettings.GetSceneCoordinateX(lat, lon), obj.X, 0.01f);
            Assert.Equal(rig.Runtime.GlobalSettings.GetSceneCoordinateZ(lat, lon), obj.Z, 0.01f);
            Assert.Equal(LBARDebug.Number(lat), rig.Runtime.Scene.Find("TargetLat")!.Get<UIInputField>()!.Text);
            Assert.Equal(LBARDebug.Number(lon), rig.Runtime.Scene.Find("TargetLon")!.Get<UIInputField>()!.Text);
            Assert.Equal(prefs.GetString("SoilLayers1_initParams"), rig.Runtime.Scene.Find("CopyConfig")!.Get<UIInputField>()!.Text);
            // One more frame lets the map take up the stored placement before its features are
            // read.
            rig.Frames();
            var moved = map.Features[map.FindFeature(MapFeatureRole.Object, "SoilLayers1")];
            Assert.Equal((lat, lon), (moved.Latitude, moved.Longitude));
            Assert.False(rig.Window.MapTool.Actions.IsWalkingRoute, "a placement drag walks no route");
            Shot(rig, "site-map-moved");

            // The viewing point moves the same way; a drag that ends off the map changes nothing.
            string before = prefs.GetString("SoilLayers1_initParams");
            var viewing = map.View.ToMap(stored.viewingLocationLatitude, stored.viewingLocationLongitude);
            Assert.Equal(MapFeatureRole.ViewingPoint, map.Features[map.HitFeature(viewing)].Role);
            // The button is let go 25 pixels left of the map, so the stored record must stay as it
            // was, character for character.
            Drag(rig, viewing, new Vector2(map.Body.X - 25, viewing.Y));
            Assert.Equal(before, prefs.GetString("SoilLayers1_initParams"));
            var vdrop = viewing + new Vector2(-9, 7) * map.Scale;
            var (vlat, vlon) = map.View.FromMap(vdrop);
            // The viewing point is still at its old pixel, since the drag before changed nothing,
            // so the same start serves again.
            Drag(rig, viewing, vdrop);
            stored = StoredSoil(rig);
            Assert.Equal((vlat, vlon), (stored.viewingLocationLatitude, stored.viewingLocationLongitude));
            // Moving the viewing point must keep the target set by the first drag.
            Assert.Equal((lat, lon), (stored.targetLatitude, stored.targetLongitude));
            Assert.Equal(LBARDebug.Number(vlat), rig.Runtime.Scene.Find("ViewingLat")!.Get<UIInputField>()!.Text);
        });
    }

    /// <summary>
    /// Plays the same kind of drag with setup mode off: it must start a walk, and the placement
    /// key, cleared beforehand, must still be missing.
    /// </summary>
    [FactNeeding(Needs.Display)]
    public void Outside_setup_mode_a_drag_from_an_object_s_dot_is_a_route_and_moves_nothing()
    {
        WindowThread.Run(() =>
        {
            var soil = VelmoranSite.ObjectOf("SoilLayers1")!;
            using var rig = MapRig("MapNoSetup", s => { rig_Clear(s); SetupScene(s); }, soil.Viewing, setupMode: false);
            var map = rig.Window.SiteMap;
            var dot = map.View.ToMap(soil.Target.Latitude, soil.Target.Longitude);
            Drag(rig, dot, dot + new Vector2(20, 10) * map.Scale);
            Assert.True(rig.Window.MapTool.Actions.IsWalkingRoute);
            Assert.False(rig.Runtime.Preferences.HasKey("SoilLayers1_initParams"));
        });
    }

    /// <summary>Each setup test starts with no calibration of the object (the window's runtime lives for the whole run).</summary>
    private static void rig_Clear(Scene scene)
    {
        // Both keys go: the placement saved by staff and the default record from which the setup
        // test builds its expectation.
        var prefs = scene.Runtime.Preferences;
        prefs.DeleteKey("SoilLayers1_initParams");
        prefs.DeleteKey("SoilLayers1_initDefaultParams");
    }

    /// <summary>
    /// Grabs the whole window for a single pixel, so it suits a few samples only; the colour is
    /// copied out before the image is unloaded.
    /// </summary>
    private static Raylib_cs.Color WindowPixel(WindowRig rig, Vector2 at)
    {
        var shot = rig.GrabWindow();
        var c = Raylib.GetImageColor(shot, (int)at.X, (int)at.Y);
        Raylib.UnloadImage(shot);
        return c;
    }

    /// <summary>
    /// Runs frames until at least one tile is loaded and none is pending. Both conditions are
    /// needed: before the first request nothing is pending either, and the loop would end too
    /// early.
    /// </summary>
    private static void UntilTilesLoaded(WindowRig rig)
    {
        var tiles = rig.Window.SiteMap.Basemap!;
        for (int i = 0; i < 2000 && (tiles.LoadedTiles == 0 || tiles.PendingTiles > 0); i++)
        {
            rig.Frames();
            if (tiles.PendingTiles > 0) Thread.Sleep(1); // the tiles are decoded on their own thread
        }
        Assert.True(tiles.LoadedTiles > 0 && tiles.PendingTiles == 0, $"{tiles.LoadedTiles} tiles loaded, {tiles.PendingTiles} pending");
    }

    [FactNeeding(Needs.Display)]
    public void A_basemap_lies_under_the_map_at_the_zoom_level_that_fits_its_range()
    {
        // The random name gives each run a folder of its own, and the outer finally deletes it
        // once the window has closed the tile file.
        string dir = Path.Combine(Path.GetTempPath(), "velmoran-basemap-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            WindowThread.Run(() =>
            {
                // Far from the site, where no plan is drawn: what shows is the tiles.
                var home = new SitePoint(51.5, -0.12);
                using var rig = MapRig("MapTiles", Plain, home);
                string path = TileSetMaker.Around(Path.Combine(dir, "tiles.mbtiles"), home.Latitude, home.Longitude, 13, 17, 1500);
                // Taken before the basemap opens, so the redraw caused by the arriving tiles can
                // be told apart from earlier ones.
                int redrawsBefore = rig.Window.SiteMap.StillRedraws;
                rig.Window.OpenBasemap(path);
                try
                {
                    var map = rig.Window.SiteMap;
                    var tiles = map.Basemap!;
                    Assert.NotNull(tiles);
                    UntilTilesLoaded(rig);
                    // The tiles went into the map's texture (after the frame that took the last in, once more); then the
                    // map stands still: drawn from it.
                    rig.Frames(1);
                    int redraws = map.StillRedraws;
                    Assert.True(redraws > redrawsBefore, "the tiles are drawn into the map's texture");
                    rig.Frames(10);
                    Assert.Equal(redraws, map.StillRedraws);
                    var view = map.View;
                    Assert.Equal(tiles.ZoomFor(view), tiles.Zoom);
                    // Tiles of the zoom level chosen show at about their own size: 256 pixels, give or take a factor of 1.5.
                    double tilePx = (BasemapTiles.TileLongitude(1, tiles.Zoom) - BasemapTiles.TileLongitude(0, tiles.Zoom))
                        * GeoMath.MetresPerDegreeLongitude(home.Latitude) * view.PxPerMetre;
                    // The allowed width runs from about 171 to 384 pixels; a level far too coarse
                    // or too fine falls outside it.
                    Assert.InRange(tilePx, 256 / 1.5, 256 * 1.5);

                    // Where the map shows a place, it shows the tile of that place (rows from the north, as read back from the file's southern rows).
                    int checkedPoints = 0;
                    foreach (var offset in new[] { new Vector2(-60, 45), new Vector2(55, 50), new Vector2(-50, -60) })
                    {
                        var at = view.CentrePx + offset * map.Scale;
                        var (lat, lon) = view.FromMap(at);
                        // The whole part names the tile, and the distance to the nearest whole
                        // number times tilePx is the distance from its edge in pixels. At 256
                        // pixels, 10.01 lies 2.56 pixels inside the tile, which is less than 3, so
                        // that point is skipped.
                        double tx = BasemapTiles.TileX(lon, tiles.Zoom), ty = BasemapTiles.TileY(lat, tiles.Zoom);
                        // Not on a tile's edge, where filtering blends two tiles.
                        if (Math.Abs(tx - Math.Round(tx)) * tilePx < 3 || Math.Abs(ty - Math.Round(ty)) * tilePx < 3) continue;
                        // The maker gives the colour for a tile's level, column and row, so a
                        // wrong tile or a flipped row shows up as a wrong colour.
                        var want = TileSetMaker.ColourOf(tiles.Zoom, (int)tx, (int)ty);
                        var got = WindowPixel(rig, at);
                        Assert.True(Math.Abs(got.R - want.R) <= 3 && Math.Abs(got.G - want.G) <= 3 && Math.Abs(got.B - want.B) <= 3,
                            $"at {offset}: {got} where tile {tiles.Zoom}/{(int)tx}/{(int)ty} is {want}");
                        checkedPoints++;
                    }
                    // Points near a tile's edge are skipped, so at least two of the three must
                    // have been compared for the result to mean anything.
                    Assert.True(checkedPoints >= 2);

                    // Zoomed out, coarser tiles.
                    int before = tiles.Zoom;
                    // The pointer is placed over the map before the wheel turns.
                    rig.Input.MoveMouse(view.CentrePx);
                    rig.Input.Scroll(-8);
                    rig.Frames(2);
                    Assert.True(tiles.Zoom < before, $"zoom {tiles.Zoom} after {before}");
                }
                finally
                {
                    // Closes the tile file even when a check fails, before the folder that holds
                    // it is deleted.
                    rig.Window.CloseBasemap();
                }
            });
        }
        finally
        {
            // Closed SQLite connections stay in a pool and can keep the file open, which would
            // make deleting the folder fail on some systems.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    [FactNeeding(Needs.Display)]
    public void A_basemap_that_cannot_be_read_is_one_log_line_and_the_plan_alone()
    {
        WindowThread.Run(() =>
        {
            using var rig = MapRig("MapNoTiles", Plain, VelmoranSite.Centre);
            // The random name makes sure that no such file exists.
            string path = Path.Combine(Path.GetTempPath(), "velmoran-no-such-" + Guid.NewGuid().ToString("N") + ".mbtiles");
            rig.Window.OpenBasemap(path);
            Assert.Null(rig.Window.SiteMap.Basemap);
            // Single fails on no match as well as on two, so the failure must be logged exactly
            // once; it returns the line for the next check.
            var line = Assert.Single(rig.Log.Texts, t => t.Contains("Basemap", StringComparison.Ordinal));
            Assert.Contains("no such file", line);
            rig.Frames(2);
            Assert.True(rig.Window.SiteMap.View.IsValid, "the map is still drawn");
        });
    }
}
