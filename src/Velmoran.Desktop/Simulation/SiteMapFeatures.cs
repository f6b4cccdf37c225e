using Velmoran.Desktop.Panels;
using Velmoran.Engine;
using Velmoran.Geo;

namespace Velmoran.Desktop.Simulation;

/// <summary>
/// What the site map shows of the site's own data: every AR object with its viewing area (from the shipped default
/// records) and every game marker with its 30 and 40 unit ranges (coming into range and leaving it). Scene units are
/// map metres, so a radius of r units is r·cos(latitude) metres on the ground. Built once; collecting only copies.
/// </summary>
public sealed class SiteMapFeatures : ISiteMapSource
{
    public const float MarkerEnterRange = 30f, MarkerLeaveRange = 40f;

    private static readonly Color ObjectColor = new(0.15f, 0.35f, 0.75f);
    private static readonly Color AreaColor = new(0.2f, 0.5f, 0.95f, 0.18f);
    private static readonly Color MarkerColor = new(0.85f, 0.45f, 0.1f);
    private static readonly Color EnterColor = new(0.85f, 0.45f, 0.1f, 0.9f);
    private static readonly Color LeaveColor = new(0.85f, 0.45f, 0.1f, 0.45f);

    private readonly List<MapFeature> _features = new();

    public SiteMapFeatures()
    {
        double unitsToMetres = Math.Cos(VelmoranSite.Centre.Latitude * Math.PI / 180.0);
        foreach (var row in LBARGlobalSettings.SiteObjectTable)
        {
            if (VelmoranSite.ObjectOf(row.Uid) is not { } place) continue;
            _features.Add(new MapFeature(MapFeatureKind.Point, place.Target.Latitude, place.Target.Longitude, 0, ObjectColor, row.Uid));
            if (row.LocationRestriction && row.ViewingLocationRadius > 0 && place.Viewing.Latitude != 0)
                _features.Add(new MapFeature(MapFeatureKind.Area, place.Viewing.Latitude, place.Viewing.Longitude,
                    (float)(row.ViewingLocationRadius * unitsToMetres), AreaColor, null));
        }
        foreach (var animal in VelmoranSite.Animals)
        {
            var p = animal.Place;
            _features.Add(new MapFeature(MapFeatureKind.Point, p.Latitude, p.Longitude, 0, MarkerColor, animal.Id));
            _features.Add(new MapFeature(MapFeatureKind.Ring, p.Latitude, p.Longitude, (float)(MarkerEnterRange * unitsToMetres), EnterColor, null));
            _features.Add(new MapFeature(MapFeatureKind.Ring, p.Latitude, p.Longitude, (float)(MarkerLeaveRange * unitsToMetres), LeaveColor, null));
        }
    }

    public IReadOnlyList<MapFeature> Features => _features;

    public void CollectFeatures(List<MapFeature> into)
    {
        for (int i = 0; i < _features.Count; i++) into.Add(_features[i]);
    }
}
