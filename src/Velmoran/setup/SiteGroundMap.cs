using System.Numerics;
using Velmoran.Content;
using Velmoran.Geo;

namespace Velmoran.Setup;

/// <summary>
/// The navigation map layer: the site drawn on the ground around the visitor (trail, AR content with its viewing
/// areas, game markers, names), at the places where the AR content appears, plus a mark that follows the visitor.
/// </summary>
public sealed class SiteGroundMap : Behaviour
{
    private static readonly Color Trail = Color.Hex("#D9C9A3");
    private Transform? _camera, _mark;

    protected override void OnCreate()
    {
        _camera = Find("ARCamera")?.Transform;
        var ground = Shapes.Overlay(Owner, "MapGround", new Vector3(0, -0.05f, 0), new Vector2(1, 1), Palette.Moss.WithAlpha(0.25f));
        ground.Transform.LocalEulerAngles = new Vector3(90, 0, 0);

        // The trail: the game's loop through the animals' places.
        var animals = VelmoranSite.Animals;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < animals.Count; i++)
        {
            Vector3 a = Place(animals[i].Place), b = Place(animals[(i + 1) % animals.Count].Place);
            Segment("Trail" + (i + 1), a, b, 2.5f, Trail);
            min = Vector3.Min(min, a); max = Vector3.Max(max, a);
            Disc("Marker_" + animals[i].Id, a, 5f, Palette.Coral);
            Shapes.Label(Owner, "MarkerLabel_" + animals[i].Id, animals[i].Animal, a + new Vector3(0, 3, 0), 2.5f, Palette.Paper, Palette.Shade);
        }
        foreach (var o in VelmoranSite.Objects)
        {
            Vector3 p = Place(o.Target);
            Disc("Object_" + o.Uid, p, 6f, Palette.Sun);
            Shapes.Label(Owner, "ObjectLabel_" + o.Uid, o.Uid, p + new Vector3(0, 6, 0), 3f, Palette.Ink, Palette.Paper.WithAlpha(0.85f));
            if (o.Viewing.Latitude != 0)
            {
                Vector3 v = Place(o.Viewing);
                Disc("ViewingArea_" + o.Uid, v, 4f, Palette.Sky.WithAlpha(0.6f));
            }
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        // The ground covers the site with a margin.
        var size = max - min;
        ground.Transform.LocalPosition = new Vector3((min.X + max.X) / 2, -0.05f, (min.Z + max.Z) / 2);
        ground.Transform.LocalScale = new Vector3(size.X + 120, size.Z + 120, 1);

        var mark = Owner.CreateChild("YouAreHere");
        Shapes.Cylinder(mark, "Ring", new Vector3(0, 0.03f, 0), new Vector3(3, 0.04f, 3), Palette.Forest);
        Shapes.Cylinder(mark, "Dot", new Vector3(0, 0.06f, 0), new Vector3(1.2f, 0.05f, 1.2f), Palette.White);
        _mark = mark.Transform;
    }

    protected override void OnFrame()
    {
        if (_camera is null || _mark is null) return;
        Vector3 c = _camera.Position;
        _mark.Position = new Vector3(c.X, 0, c.Z);
    }

    private Vector3 Place(SitePoint p)
    {
        var settings = Runtime.GlobalSettings;
        return new(settings.GetSceneCoordinateX(p.Latitude, p.Longitude), 0, settings.GetSceneCoordinateZ(p.Latitude, p.Longitude));
    }

    private void Disc(string name, Vector3 at, float diameter, Color color)
    {
        var disc = Shapes.Cylinder(Owner, name, at + new Vector3(0, 0.02f, 0), new Vector3(diameter, 0.03f, diameter), color);
        if (color.A < 1) disc.Material.Transparent = true;
    }

    private void Segment(string name, Vector3 a, Vector3 b, float width, Color color)
    {
        Vector3 d = b - a;
        float length = new Vector2(d.X, d.Z).Length();
        if (length < 0.01f) return;
        var box = Shapes.Box(Owner, name, (a + b) / 2 + new Vector3(0, 0.01f, 0), new Vector3(width, 0.02f, length), color);
        box.Transform.Rotation = VectorMath.LookRotation(new Vector3(d.X, 0, d.Z));
    }
}
