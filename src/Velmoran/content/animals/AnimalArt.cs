/*
 * Keeps one vector sketch per animal and renders it in two ways. SketchOf turns a marker id into a
 * list of strokes in unit coordinates; PaintSketch scales them to pixels and either flattens them
 * to a silhouette or keeps their colours. PaintIcon and PaintHero paint a background, call
 * PaintSketch on top and finish with Painter.Done, returning null for an id without a sketch.
 * PaintTick needs no sketch. Painting order matters throughout, since later shapes cover earlier
 * ones.
 */
using System.Numerics;

namespace Velmoran.Content.Animals;

/// <summary>
/// The game's pictures of its animals, painted in code: the round marker icon with the animal's silhouette, the
/// visited icon with a tick, and a hero portrait in colour. The build keeps them as PNG files under Resources/
/// ("marker_icons_unvisited/", "marker_icons_visited/", "hero_images/"); the art test checks they are up to date.
/// </summary>
public static class AnimalArt
{
    /// <summary>
    /// PaintIcon's radii are fixed pixel counts chosen for this size: with the centre at 128, the
    /// ring of radius 120 leaves 8 pixels to the edge. Change them together.
    /// </summary>
    public const int IconSize = 256;
    /// <summary>
    /// PaintHero scales its scenery by this value, but the sun's radii and the 10 pixel frame are
    /// fixed pixels.
    /// </summary>
    public const int HeroSize = 512;

    /// <summary>
    /// Decides how a stroke acts in a silhouette: Body takes the ink, Cut takes the background
    /// colour and so reads as a hole, Colour is left out. In a colour portrait the three paint
    /// alike.
    /// </summary>
    private enum Kind { Body, Cut, Colour }

    /// <summary>One stroke of a side view in a unit square (x right, y up), facing right.</summary>
    private readonly record struct Stroke(Kind Kind, Color Color, Action<Painter, Func<Vector2, Vector2>, float, Color> Paint);

    /// <summary>
    /// Records strokes without painting them. The methods return the sketch so calls can be
    /// chained, and the order of the calls is the painting order.
    /// </summary>
    private sealed class Sketch
    {
        public readonly List<Stroke> Strokes = new();

        /// <summary>
        /// Adds an ellipse. The centre goes through the map, which scales and shifts it, while the
        /// radii are just scaled: 0.2 becomes 34.4 pixels in an icon drawn at 172.
        /// </summary>
        public Sketch E(float cx, float cy, float rx, float ry, Color c, float deg = 0, Kind k = Kind.Body)
        {
            // The lambda paints with the col it is handed, not the captured c, so that PaintSketch
            // can substitute the silhouette colours.
            Strokes.Add(new(k, c, (p, map, s, col) => { var q = map(new(cx, cy)); p.Ellipse(q.X, q.Y, rx * s, ry * s, col, deg); }));
            return this;
        }

        public Sketch C(float cx, float cy, float r, Color c, Kind k = Kind.Body) => E(cx, cy, r, r, c, 0, k);

        /// <summary>
        /// Adds a polyline of one width and colour from x, y pairs; the width is in unit
        /// coordinates too.
        /// </summary>
        public Sketch L(float w, Color c, Kind k, params float[] xy)
        {
            Strokes.Add(new(k, c, (p, map, s, col) =>
            {
                // Steps one point at a time, so neighbouring segments share an end. Four numbers
                // give one segment, eight give three, and fewer than four draw nothing.
                for (int i = 0; i + 3 < xy.Length; i += 2)
                {
                    var a = map(new(xy[i], xy[i + 1])); var b = map(new(xy[i + 2], xy[i + 3]));
                    p.Line(a.X, a.Y, b.X, b.Y, w * s, col);
                }
            }));
            return this;
        }

        /// <summary>
        /// Adds a filled polygon whose corners are x, y pairs.
        /// </summary>
        public Sketch P(Color c, Kind k, params float[] xy)
        {
            Strokes.Add(new(k, c, (p, map, s, col) =>
            {
                // Integer division sets the corner count: eight numbers make four corners, and an
                // odd last number would be ignored.
                var pts = new Vector2[xy.Length / 2];
                for (int i = 0; i < pts.Length; i++) pts[i] = map(new(xy[2 * i], xy[2 * i + 1]));
                p.Polygon(col, pts);
            }));
            return this;
        }
    }

    private static readonly Color Dark = Color.Hex("#101010");
    private static readonly Color WhiteC = Color.White;
    private static readonly Color Beak = Color.Hex("#2A2623");

    /// <summary>
    /// Builds a new sketch on each call, or returns null when the id's kind has no case here. The
    /// case labels must match what AnimalModels.KindOf returns.
    /// </summary>
    private static Sketch? SketchOf(string id)
    {
        var s = new Sketch();
        switch (AnimalModels.KindOf(id))
        {
            // The two white throat discs are Cut, so they survive as holes in the icon, while the
            // teal sheen is Colour and disappears.
            case "tui":
            {
                var body = Color.Hex("#1D2A38");
                s.L(0.035f, Color.Hex("#6E5238"), Kind.Body, 0.12f, 0.22f, 0.88f, 0.22f)
                 .P(body, Kind.Body, 0.36f, 0.44f, 0.12f, 0.26f, 0.2f, 0.22f, 0.4f, 0.38f)
                 .L(0.025f, Color.Hex("#2B2B2B"), Kind.Body, 0.47f, 0.36f, 0.45f, 0.22f)
                 .L(0.025f, Color.Hex("#2B2B2B"), Kind.Body, 0.53f, 0.36f, 0.55f, 0.22f)
                 .E(0.5f, 0.47f, 0.2f, 0.14f, body, 28)
                 .E(0.52f, 0.52f, 0.12f, 0.07f, Color.Hex("#2F5E63"), 28, Kind.Colour)
                 .C(0.66f, 0.64f, 0.095f, body)
                 .P(Beak, Kind.Body, 0.73f, 0.68f, 0.86f, 0.63f, 0.73f, 0.62f)
                 .C(0.7f, 0.55f, 0.028f, WhiteC, Kind.Cut).C(0.67f, 0.53f, 0.028f, WhiteC, Kind.Cut)
                 .C(0.69f, 0.67f, 0.014f, Dark, Kind.Colour);
                return s;
            }
            // The purple ellipse must follow the pale Cut breast it overlaps; the other way round,
            // the hole would bite into it.
            case "kereru":
            {
                var green = Color.Hex("#3F6E47");
                s.L(0.035f, Color.Hex("#6E5238"), Kind.Body, 0.1f, 0.2f, 0.9f, 0.2f)
                 .P(Color.Hex("#4E7A4C"), Kind.Body, 0.3f, 0.46f, 0.06f, 0.34f, 0.1f, 0.28f, 0.34f, 0.38f)
                 .L(0.03f, Color.Hex("#C8463A"), Kind.Body, 0.48f, 0.3f, 0.47f, 0.2f)
                 .L(0.03f, Color.Hex("#C8463A"), Kind.Body, 0.55f, 0.3f, 0.56f, 0.2f)
                 .E(0.48f, 0.44f, 0.25f, 0.18f, Color.Hex("#4E7A4C"), 12)
                 .E(0.6f, 0.39f, 0.14f, 0.13f, Color.Hex("#F3F0E8"), 0, Kind.Cut)
                 .E(0.64f, 0.55f, 0.09f, 0.08f, Color.Hex("#7A4B6C"), 30)
                 .C(0.71f, 0.65f, 0.085f, green)
                 .P(Color.Hex("#C8463A"), Kind.Body, 0.77f, 0.67f, 0.85f, 0.64f, 0.77f, 0.62f)
                 .C(0.73f, 0.67f, 0.014f, Dark, Kind.Colour);
                return s;
            }
            // A polyline has one width, so the tail is three lines of 0.05, 0.035 and 0.02 that
            // share end points to form a taper. The ground is Colour, which keeps it out of the
            // silhouette.
            case "gecko":
            {
                var skin = Color.Hex("#7B6B3C");
                s.E(0.5f, 0.2f, 0.42f, 0.05f, Color.Hex("#8E8A82"), 0, Kind.Colour)
                 .L(0.05f, skin, Kind.Body, 0.32f, 0.31f, 0.2f, 0.27f).L(0.035f, skin, Kind.Body, 0.2f, 0.27f, 0.1f, 0.3f)
                 .L(0.02f, skin, Kind.Body, 0.1f, 0.3f, 0.05f, 0.37f)
                 .L(0.03f, skin, Kind.Body, 0.62f, 0.3f, 0.67f, 0.23f, 0.72f, 0.22f)
                 .L(0.03f, skin, Kind.Body, 0.4f, 0.3f, 0.35f, 0.23f, 0.3f, 0.22f)
                 .E(0.5f, 0.32f, 0.2f, 0.065f, skin)
                 .E(0.74f, 0.34f, 0.09f, 0.058f, skin, -8)
                 .E(0.46f, 0.35f, 0.03f, 0.015f, Color.Hex("#C4B27A"), 0, Kind.Colour)
                 .E(0.56f, 0.35f, 0.03f, 0.015f, Color.Hex("#C4B27A"), 0, Kind.Colour)
                 .C(0.77f, 0.36f, 0.018f, Color.Hex("#C9A23A"), Kind.Cut);
                return s;
            }
            // Hangs upside down: the perch is at y 0.85, the head at 0.44 and the ear tips at 0.3.
            // The wings mirror each other about x 0.5, so 0.12 on one side pairs with 0.88 on the
            // other.
            case "bat":
            {
                var fur = Color.Hex("#3A2A22"); var skin = Color.Hex("#54392C");
                s.L(0.035f, Color.Hex("#6E5238"), Kind.Body, 0.12f, 0.85f, 0.88f, 0.85f)
                 .L(0.02f, skin, Kind.Body, 0.48f, 0.85f, 0.48f, 0.76f).L(0.02f, skin, Kind.Body, 0.52f, 0.85f, 0.52f, 0.76f)
                 .P(skin, Kind.Body, 0.46f, 0.72f, 0.12f, 0.78f, 0.17f, 0.64f, 0.1f, 0.55f, 0.25f, 0.52f, 0.22f, 0.42f, 0.46f, 0.5f)
                 .P(skin, Kind.Body, 0.54f, 0.72f, 0.88f, 0.78f, 0.83f, 0.64f, 0.9f, 0.55f, 0.75f, 0.52f, 0.78f, 0.42f, 0.54f, 0.5f)
                 .E(0.5f, 0.62f, 0.075f, 0.14f, fur)
                 .C(0.5f, 0.44f, 0.065f, fur)
                 .P(skin, Kind.Body, 0.45f, 0.42f, 0.41f, 0.3f, 0.48f, 0.39f)
                 .P(skin, Kind.Body, 0.55f, 0.42f, 0.59f, 0.3f, 0.52f, 0.39f)
                 .C(0.475f, 0.45f, 0.011f, Dark, Kind.Colour).C(0.525f, 0.45f, 0.011f, Dark, Kind.Colour);
                return s;
            }
            // The whiskers are Colour because at icon scale they would be under a pixel wide:
            // 0.005 × 172 = 0.86. The pink inner ear is also dropped, leaving a solid ear.
            case "rat":
            {
                var fur = Color.Hex("#55525A"); var pink = Color.Hex("#D9A0A6");
                s.L(0.02f, Color.Hex("#A88F92"), Kind.Body, 0.31f, 0.3f, 0.18f, 0.22f, 0.08f, 0.26f, 0.04f, 0.36f)
                 .E(0.5f, 0.34f, 0.2f, 0.11f, fur)
                 .E(0.71f, 0.33f, 0.11f, 0.07f, fur, -12)
                 .C(0.82f, 0.3f, 0.02f, pink)
                 .C(0.67f, 0.44f, 0.045f, fur).C(0.67f, 0.44f, 0.025f, pink, Kind.Colour)
                 .L(0.02f, fur, Kind.Body, 0.6f, 0.26f, 0.62f, 0.2f).L(0.02f, fur, Kind.Body, 0.4f, 0.26f, 0.38f, 0.2f)
                 .C(0.74f, 0.36f, 0.014f, Dark, Kind.Cut)
                 .L(0.005f, Color.Hex("#BBBBBB"), Kind.Colour, 0.8f, 0.31f, 0.9f, 0.34f)
                 .L(0.005f, Color.Hex("#BBBBBB"), Kind.Colour, 0.8f, 0.3f, 0.9f, 0.28f);
                return s;
            }
            // The cream front is Cut, so the icon shows it as a pale strip within the upright
            // body.
            case "stoat":
            {
                var fur = Color.Hex("#8A5A2E"); var cream = Color.Hex("#EFE0BE");
                s.L(0.045f, fur, Kind.Body, 0.4f, 0.22f, 0.26f, 0.2f, 0.18f, 0.22f)
                 .C(0.16f, 0.23f, 0.035f, Dark)
                 .E(0.46f, 0.45f, 0.085f, 0.23f, fur, -8)
                 .E(0.49f, 0.45f, 0.045f, 0.17f, cream, -8, Kind.Cut)
                 .E(0.52f, 0.72f, 0.085f, 0.06f, fur, -5)
                 .C(0.47f, 0.77f, 0.025f, fur)
                 .C(0.61f, 0.71f, 0.013f, Dark, Kind.Colour)
                 .C(0.55f, 0.74f, 0.012f, Dark, Kind.Colour)
                 .E(0.43f, 0.22f, 0.07f, 0.025f, fur);
                return s;
            }
            // The eye is a Cut disc with a Colour pupil over it: a slit pupil in the portrait, a
            // clear round hole in the icon.
            case "cat":
            {
                var fur = Color.Hex("#9A6B3C"); var stripe = Color.Hex("#553920");
                s.L(0.04f, fur, Kind.Body, 0.32f, 0.26f, 0.18f, 0.3f, 0.14f, 0.45f, 0.2f, 0.55f)
                 .E(0.45f, 0.35f, 0.16f, 0.19f, fur)
                 .E(0.44f, 0.22f, 0.12f, 0.04f, fur)
                 .C(0.58f, 0.62f, 0.1f, fur)
                 .P(fur, Kind.Body, 0.51f, 0.68f, 0.53f, 0.8f, 0.59f, 0.71f)
                 .P(fur, Kind.Body, 0.6f, 0.71f, 0.67f, 0.79f, 0.67f, 0.66f)
                 .L(0.02f, stripe, Kind.Colour, 0.35f, 0.45f, 0.4f, 0.38f).L(0.02f, stripe, Kind.Colour, 0.42f, 0.5f, 0.47f, 0.42f)
                 .C(0.61f, 0.64f, 0.02f, Color.Hex("#C9D94A"), Kind.Cut)
                 .E(0.61f, 0.64f, 0.005f, 0.016f, Dark, 0, Kind.Colour)
                 .L(0.005f, WhiteC, Kind.Colour, 0.65f, 0.58f, 0.78f, 0.6f);
                return s;
            }
            // The wings are translucent in colour, but a silhouette replaces the whole colour,
            // alpha included, so they turn solid there. The black bands are Cut and follow the
            // yellow body, which makes them gaps in the icon.
            case "wasp":
            {
                var yellow = Color.Hex("#F2C230"); var black = Color.Hex("#1A1A1A");
                s.E(0.5f, 0.67f, 0.15f, 0.05f, new Color(0.8f, 0.88f, 0.95f, 0.8f), 28)
                 .E(0.42f, 0.65f, 0.12f, 0.04f, new Color(0.8f, 0.88f, 0.95f, 0.8f), 40)
                 .E(0.35f, 0.45f, 0.17f, 0.09f, yellow, 12)
                 .E(0.3f, 0.44f, 0.018f, 0.085f, black, 12, Kind.Cut).E(0.38f, 0.46f, 0.02f, 0.09f, black, 12, Kind.Cut)
                 .E(0.23f, 0.42f, 0.015f, 0.06f, black, 12, Kind.Cut)
                 .P(black, Kind.Body, 0.19f, 0.43f, 0.11f, 0.4f, 0.19f, 0.4f)
                 .E(0.56f, 0.5f, 0.08f, 0.07f, black)
                 .C(0.67f, 0.52f, 0.055f, yellow)
                 .C(0.69f, 0.54f, 0.025f, black, Kind.Cut)
                 .L(0.012f, black, Kind.Body, 0.7f, 0.57f, 0.76f, 0.68f, 0.8f, 0.7f)
                 .L(0.012f, black, Kind.Body, 0.52f, 0.44f, 0.5f, 0.34f).L(0.012f, black, Kind.Body, 0.58f, 0.44f, 0.6f, 0.34f);
                return s;
            }
            // White Cut lines along the tail and above the eye keep those markings visible when
            // the browns merge into one ink.
            case "fantail":
            {
                var brown = Color.Hex("#6A5A4C");
                s.L(0.035f, Color.Hex("#6E5238"), Kind.Body, 0.3f, 0.3f, 0.9f, 0.3f)
                 .P(Color.Hex("#3E342C"), Kind.Body, 0.46f, 0.47f, 0.3f, 0.78f, 0.2f, 0.72f, 0.12f, 0.6f, 0.1f, 0.46f, 0.14f, 0.34f)
                 .L(0.018f, WhiteC, Kind.Cut, 0.44f, 0.47f, 0.29f, 0.76f)
                 .L(0.018f, WhiteC, Kind.Cut, 0.44f, 0.46f, 0.14f, 0.36f)
                 .L(0.02f, Color.Hex("#2E2A26"), Kind.Body, 0.57f, 0.4f, 0.56f, 0.3f)
                 .E(0.57f, 0.48f, 0.13f, 0.09f, brown, 20)
                 .E(0.6f, 0.45f, 0.08f, 0.05f, Color.Hex("#D8AE73"), 20, Kind.Colour)
                 .C(0.68f, 0.58f, 0.065f, Color.Hex("#4A3F36"))
                 .P(Beak, Kind.Body, 0.73f, 0.6f, 0.78f, 0.58f, 0.73f, 0.56f)
                 .L(0.012f, WhiteC, Kind.Cut, 0.64f, 0.62f, 0.71f, 0.62f)
                 .C(0.7f, 0.59f, 0.012f, Dark, Kind.Colour);
                return s;
            }
            // The tail is two polylines meeting at (0.16, 0.42), since the dark end needs its own
            // colour and a narrower width.
            case "possum":
            {
                var fur = Color.Hex("#77726D"); var dark = Color.Hex("#2B2624");
                s.L(0.035f, Color.Hex("#6E5238"), Kind.Body, 0.08f, 0.2f, 0.92f, 0.2f)
                 .L(0.085f, fur, Kind.Body, 0.36f, 0.34f, 0.22f, 0.3f, 0.16f, 0.42f)
                 .L(0.07f, dark, Kind.Body, 0.16f, 0.42f, 0.2f, 0.55f)
                 .E(0.49f, 0.42f, 0.17f, 0.17f, fur)
                 .E(0.52f, 0.38f, 0.08f, 0.11f, Color.Hex("#B9B2A8"), 0, Kind.Colour)
                 .E(0.68f, 0.58f, 0.1f, 0.08f, fur, -10)
                 .C(0.66f, 0.67f, 0.035f, dark)
                 .C(0.78f, 0.55f, 0.02f, Color.Hex("#D08A92"))
                 .C(0.71f, 0.6f, 0.022f, Dark, Kind.Cut)
                 .E(0.52f, 0.24f, 0.09f, 0.035f, dark);
                return s;
            }
            // The yellow eyes are Cut and their pupils Colour, so the icon shows two large open
            // eyes. The beak is Body and merges with the head there.
            case "morepork":
            {
                var brown = Color.Hex("#6B4A2E"); var pale = Color.Hex("#C9A77A");
                s.P(Color.Hex("#7A5C3E"), Kind.Body, 0.41f, 0.05f, 0.59f, 0.05f, 0.58f, 0.28f, 0.42f, 0.28f)
                 .E(0.5f, 0.47f, 0.15f, 0.2f, brown)
                 .C(0.5f, 0.71f, 0.13f, brown)
                 .E(0.5f, 0.69f, 0.1f, 0.08f, Color.Hex("#8F6E4B"), 0, Kind.Colour)
                 .C(0.45f, 0.72f, 0.04f, Color.Hex("#F2C230"), Kind.Cut).C(0.55f, 0.72f, 0.04f, Color.Hex("#F2C230"), Kind.Cut)
                 .C(0.45f, 0.72f, 0.018f, Dark, Kind.Colour).C(0.55f, 0.72f, 0.018f, Dark, Kind.Colour)
                 .P(Color.Hex("#3A3028"), Kind.Body, 0.48f, 0.67f, 0.52f, 0.67f, 0.5f, 0.62f)
                 .C(0.46f, 0.5f, 0.015f, pale, Kind.Colour).C(0.54f, 0.46f, 0.015f, pale, Kind.Colour).C(0.49f, 0.41f, 0.015f, pale, Kind.Colour);
                return s;
            }
            // Null tells the painters to stop before they create a canvas.
            default: return null;
        }
    }

    /// <summary>
    /// True for the marker ids whose animal belongs here. Nothing the visitor sees before answering shows it (the
    /// quiz asks it): every icon ring and portrait frame has the one colour <see cref="Ring"/>.
    /// </summary>
    public static bool IsNative(string id) => AnimalModels.KindOf(id) is "tui" or "kereru" or "gecko" or "bat" or "fantail" or "morepork";

    /// <summary>
    /// Paints the strokes into a square whose lower left corner is (ox, oy). A null silhouette
    /// means full colour, and the knockout is then not used.
    /// </summary>
    private static void PaintSketch(Painter p, Sketch sketch, float ox, float oy, float size, Color? silhouette, Color knockout)
    {
        // For an icon the origin is 42 and the size 172, so 0.5 maps to 128, the centre, and 1 to
        // 214.
        Vector2 Map(Vector2 u) => new(ox + u.X * size, oy + u.Y * size);
        foreach (var st in sketch.Strokes)
        {
            if (silhouette is { } sil)
            {
                if (st.Kind == Kind.Colour) continue;
                // A Cut paints over the ink rather than erasing it, so the knockout has to equal
                // the background already behind the sketch.
                st.Paint(p, Map, size, st.Kind == Kind.Cut ? knockout : sil);
            }
            else st.Paint(p, Map, size, st.Color);
        }
    }

    /// <summary>The colour of every marker icon's ring and portrait's frame.</summary>
    public static Color Ring => Palette.Forest;

    /// <summary>The round marker icon: a coloured ring, a paper disc and the animal's silhouette; visited adds a tick badge.</summary>
    public static Texture2D? PaintIcon(string id, bool visited)
    {
        var sketch = SketchOf(id);
        if (sketch is null) return null;
        const int n = IconSize;
        var p = new Painter(n, n).Clear(Color.Clear);
        float c = n / 2f;
        var ring = Ring;
        // A faint shadow, set 4 pixels lower because y points up. It goes first so that the ring
        // hides all but its edge.
        p.Circle(c, c - 4, 122, new Color(0, 0, 0, 0.25f));
        p.Circle(c, c, 120, ring);
        var disc = visited ? Color.Hex("#EAF5EC") : Palette.Paper;
        // Radius 102 inside 120 leaves an 18 pixel band of ring showing.
        p.Circle(c, c, 102, disc);
        var ink = visited ? Palette.ForestDark : Palette.Ink;
        // The disc colour doubles as the knockout, so holes match it. The square's corners lie
        // about 122 pixels from the centre, outside the disc, so sketches must keep clear of them.
        PaintSketch(p, sketch, c - 86, c - 86, 172, ink, disc);
        if (visited)
        {
            // Centres the badge at (198, 58), lower right, painted last so it covers the ring. Its
            // white disc leaves an 8 pixel rim around the green one.
            float bx = n - 58, by = 58;
            p.Circle(bx, by, 50, Palette.White);
            p.Circle(bx, by, 42, Palette.Success);
            // The short and long arms of the tick share the point (192, 43), which leaves no gap
            // at the bend.
            p.Line(bx - 20, by + 1, bx - 6, by - 15, 11, Palette.White);
            p.Line(bx - 6, by - 15, bx + 21, by + 16, 11, Palette.White);
        }
        return p.Done();
    }

    /// <summary>A portrait of the animal in colour, in its setting: sky, hills and meadow.</summary>
    public static Texture2D? PaintHero(string id)
    {
        var sketch = SketchOf(id);
        if (sketch is null) return null;
        const int n = HeroSize;
        var p = new Painter(n, n).Clear(Palette.White);
        p.VerticalGradient(Color.Hex("#E6F1F5"), Color.Hex("#8EC2E6"));
        // The wider, paler disc goes first and shows as a 10 pixel halo round the sun.
        p.Circle(n * 0.8f, n * 0.82f, 44, Color.Hex("#FBE7A6"));
        p.Circle(n * 0.8f, n * 0.82f, 34, Color.Hex("#F7D26A"));
        // Scenery runs from back to front: two hills, then the meadow strip over their lower
        // parts.
        p.Ellipse(n * 0.15f, n * 0.2f, n * 0.55f, n * 0.2f, Color.Hex("#8DB77A"));
        p.Ellipse(n * 0.85f, n * 0.16f, n * 0.6f, n * 0.18f, Color.Hex("#6FA35A"));
        p.Rect(0, 0, n, n * 0.12f, Palette.Moss);
        // A translucent shadow near the meadow's top edge, laid down before the animal so that it
        // stays underneath.
        p.Ellipse(n * 0.5f, n * 0.13f, n * 0.3f, n * 0.025f, new Color(0, 0, 0, 0.18f));
        // The square spans 0.88 of the width from 0.06, leaving equal side margins. The null
        // silhouette selects full colour, so the white passed as knockout has no effect.
        PaintSketch(p, sketch, n * 0.06f, n * 0.02f, n * 0.88f, null, Palette.White);
        // A soft frame in the ring colour, the same for every animal: the frame must not answer the quiz.
        p.Shape((x, y) => MathF.Min(MathF.Min(x, y), MathF.Min(n - x, n - y)) - 10, Ring);
        return p.Done();
    }

    /// <summary>A round green badge with a white tick: the mark of a visited marker in lists.</summary>
    public static Texture2D PaintTick(int size = 96)
    {
        var p = new Painter(size, size).Clear(Color.Clear);
        // Measures are written for a badge 100 wide and scaled by k: at 96, k is 0.96 and the
        // white disc's radius 46.08, just inside the half width of 48.
        float c = size / 2f, k = size / 100f;
        p.Circle(c, c, 48 * k, Palette.White);
        p.Circle(c, c, 41 * k, Palette.Success);
        // Uses the same tick offsets as the badge in PaintIcon, so change both to keep the two
        // marks alike.
        p.Line(c - 20 * k, c + 1 * k, c - 6 * k, c - 15 * k, 11 * k, Palette.White);
        p.Line(c - 6 * k, c - 15 * k, c + 21 * k, c + 16 * k, 11 * k, Palette.White);
        return p.Done();
    }
}
