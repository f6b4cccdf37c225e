using System.Globalization;

namespace Velmoran.Desktop.Basemap;

/// <summary>A part of the world in degrees, as a tile set's "bounds" metadata gives it: west, south, east, north.</summary>
public readonly record struct GeoBounds(double West, double South, double East, double North)
{
    /// <summary>"W,S,E,N" in decimal degrees; null unless it is four finite numbers on the map with west before east and south before north.</summary>
    public static GeoBounds? Parse(string? text)
    {
        if (text is null || text.Length > 200) return null;
        var parts = text.Split(',');
        if (parts.Length != 4) return null;
        Span<double> v = stackalloc double[4];
        for (int i = 0; i < 4; i++)
            if (!double.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !double.IsFinite(v[i])) return null;
        var b = new GeoBounds(v[0], v[1], v[2], v[3]);
        bool inRange = b.West >= -180 && b.East <= 180 && b.South >= -90 && b.North <= 90;
        return inRange && b.West < b.East && b.South < b.North ? b : null;
    }
}
