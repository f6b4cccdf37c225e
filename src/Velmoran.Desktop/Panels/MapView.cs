using System.Numerics;
using Velmoran.Desktop.Location;

namespace Velmoran.Desktop.Panels;

/// <summary>
/// How the site map pictures the ground in one frame: north up, flat around its centre place (the site is small),
/// <see cref="PxPerMetre"/> window pixels per ground metre, the centre place at <see cref="CentrePx"/>. Every
/// conversion between places and map pixels, both ways, goes through here.
/// </summary>
internal readonly struct MapView
{
    private readonly double _metresPerDegreeLon;

    public MapView(double centreLatitude, double centreLongitude, Vector2 centrePx, float pxPerMetre)
    {
        CentreLatitude = centreLatitude;
        CentreLongitude = centreLongitude;
        CentrePx = centrePx;
        PxPerMetre = pxPerMetre;
        _metresPerDegreeLon = GeoMath.MetresPerDegreeLongitude(centreLatitude);
    }

    public double CentreLatitude { get; }
    public double CentreLongitude { get; }
    public Vector2 CentrePx { get; }
    public float PxPerMetre { get; }
    public bool IsValid => PxPerMetre > 0;

    /// <summary>Ground metres east and north of a place from the centre.</summary>
    public Vector2 Metres(double latitude, double longitude) => new(
        (float)(GeoMath.WrapLongitude(longitude - CentreLongitude) * _metresPerDegreeLon),
        (float)((latitude - CentreLatitude) * GeoMath.MetresPerDegreeLatitude));

    /// <summary>The window pixel of a place.</summary>
    public Vector2 ToMap(double latitude, double longitude)
    {
        var m = Metres(latitude, longitude);
        return new Vector2(CentrePx.X + m.X * PxPerMetre, CentrePx.Y - m.Y * PxPerMetre);
    }

    /// <summary>The place under a window pixel.</summary>
    public (double Latitude, double Longitude) FromMap(Vector2 px)
    {
        double east = (px.X - CentrePx.X) / PxPerMetre, north = (CentrePx.Y - px.Y) / PxPerMetre;
        return (CentreLatitude + north / GeoMath.MetresPerDegreeLatitude,
            GeoMath.WrapLongitude(CentreLongitude + (_metresPerDegreeLon > 1e-9 ? east / _metresPerDegreeLon : 0)));
    }
}
