using Velmoran.Ar;
using Velmoran.Desktop.Panels;
using Velmoran.Geo;

namespace Velmoran.Desktop.Simulation;

/// <summary>
/// What the site map shows of the site's own data: the site plan (<see cref="SitePlan"/>), every AR object with its viewing area and viewing
/// point, and every game marker with its 30 and 40 unit ranges (coming into range and leaving it). Scene units are
/// map metres, so a radius of r units is r·cos(latitude) metres on the ground. Objects stand where their placement
/// puts them now: the record the open scene's object has taken up, else the stored record (calibrated, else
/// default), else the site data; that is looked up again only when the scene or the stored preferences change.
/// Collecting only copies.
/// </summary>
public sealed class SiteMapFeatures : ISiteMapSource
{
    public const float MarkerEnterRange = 30f, MarkerLeaveRange = 40f;

    private static readonly Color ObjectColor = new(0.15f, 0.35f, 0.75f);
    private static readonly Color AreaColor = new(0.2f, 0.5f, 0.95f, 0.18f);
    private static readonly Color ViewingColor = new(0.15f, 0.35f, 0.75f, 0.8f);
    private static readonly Color MarkerColor = new(0.85f, 0.45f, 0.1f);
    private static readonly Color EnterColor = new(0.85f, 0.45f, 0.1f, 0.9f);
    private static readonly Color LeaveColor = new(0.85f, 0.45f, 0.1f, 0.45f);

    private readonly List<MapFeature> _features = new();
    /// <summary>Per site object: where its dot, viewing area and viewing point sit in <see cref="_features"/> (-1: none).</summary>
    private readonly (string Uid, int Dot, int Area, int Viewing)[] _objects;
    private readonly List<LBARObjectNew> _live = new();
    private readonly double _unitsToMetres = Math.Cos(VelmoranSite.Centre.Latitude * Math.PI / 180.0);
    private Scene? _scene;
    private long _prefsVersion = -1;

    public SiteMapFeatures()
    {
        var objects = new List<(string, int, int, int)>();
        foreach (var row in LBARGlobalSettings.SiteObjectTable)
        {
            if (VelmoranSite.ObjectOf(row.Uid) is not { } place) continue;
            int dot = _features.Count;
            // Labelled with what a visitor calls it, not its id.
            _features.Add(new MapFeature(MapFeatureKind.Point, place.Target.Latitude, place.Target.Longitude, 0, ObjectColor,
                Velmoran.Content.Ar.SiteContent.TitleOf(row.Uid) ?? row.Uid, MapFeatureRole.Object, row.Uid));
            int area = -1, viewing = -1;
            if (row.LocationRestriction && row.ViewingLocationRadius > 0 && place.Viewing.Latitude != 0)
            {
                area = _features.Count;
                _features.Add(new MapFeature(MapFeatureKind.Area, place.Viewing.Latitude, place.Viewing.Longitude,
                    (float)(row.ViewingLocationRadius * _unitsToMetres), AreaColor, null, MapFeatureRole.None, row.Uid));
                viewing = _features.Count;
                _features.Add(new MapFeature(MapFeatureKind.Point, place.Viewing.Latitude, place.Viewing.Longitude, 0, ViewingColor, null,
                    MapFeatureRole.ViewingPoint, row.Uid));
            }
            objects.Add((row.Uid, dot, area, viewing));
        }
        _objects = objects.ToArray();
        foreach (var animal in VelmoranSite.Animals)
        {
            var p = animal.Place;
            _features.Add(new MapFeature(MapFeatureKind.Point, p.Latitude, p.Longitude, 0, MarkerColor, animal.Animal, MapFeatureRole.Marker, animal.Id));
            _features.Add(new MapFeature(MapFeatureKind.Ring, p.Latitude, p.Longitude, (float)(MarkerEnterRange * _unitsToMetres), EnterColor, null));
            _features.Add(new MapFeature(MapFeatureKind.Ring, p.Latitude, p.Longitude, (float)(MarkerLeaveRange * _unitsToMetres), LeaveColor, null));
        }
    }

    public IReadOnlyList<MapFeature> Features => _features;

    /// <summary>The plan of the simulated valley (<see cref="SiteTerrain"/>), so the map and the camera picture show one site.</summary>
    public IReadOnlyList<SitePlanFeature> Plan => SitePlan.Features;

    /// <summary>Scene units of a marker's coming-into-range distance.</summary>
    public float MarkerRangeUnits => MarkerEnterRange;

    public void CollectFeatures(List<MapFeature> into)
    {
        for (int i = 0; i < _features.Count; i++) into.Add(_features[i]);
    }

    /// <summary>Takes up where the objects stand now, when the open scene or the stored preferences changed.</summary>
    public void Update(Runtime runtime)
    {
        var scene = runtime.Scene;
        long version = runtime.Preferences.Version;
        if (ReferenceEquals(scene, _scene) && version == _prefsVersion) return;
        _scene = scene;
        _prefsVersion = version;
        _live.Clear();
        scene?.FindBehaviours(_live);
        var prefs = runtime.Preferences;
        foreach (var (uid, dot, area, viewing) in _objects)
        {
            var record = LiveRecord(uid) ?? StoredRecord(prefs, uid);
            if (record is null) continue;
            var f = _features[dot];
            _features[dot] = f with { Latitude = record.targetLatitude, Longitude = record.targetLongitude };
            if (area < 0) continue;
            bool on = record.viewingLocationsRestrictionEnabled && record.viewingLocationLatitude != 0;
            var a = _features[area];
            _features[area] = a with
            {
                Latitude = record.viewingLocationLatitude, Longitude = record.viewingLocationLongitude,
                RadiusMetres = on ? (float)(record.viewingLocationRadius * _unitsToMetres) : 0,
            };
            var v = _features[viewing];
            _features[viewing] = v with
            {
                Latitude = record.viewingLocationLatitude, Longitude = record.viewingLocationLongitude,
                Role = on ? MapFeatureRole.ViewingPoint : MapFeatureRole.Hidden,
            };
        }
    }

    private LBARObjectParameters? LiveRecord(string uid)
    {
        foreach (var o in _live)
            if (o.uid == uid && o.objectInitParams is { } r) return r;
        return null;
    }

    private static LBARObjectParameters? StoredRecord(PreferenceStore prefs, string uid)
    {
        string key = LBARGlobalSettings.InitParamsKey(uid);
        if (!prefs.HasKey(key)) key = LBARGlobalSettings.InitDeafaultParamsKey(uid);
        if (!prefs.HasKey(key)) return null;
        return LBARObjectParameters.TryFromJson(prefs.GetString(key), out var r, out _) ? r : null;
    }
}
