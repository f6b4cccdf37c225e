using Velmoran.Geo;

namespace Velmoran.Desktop.Panels;

/// <summary>
/// Fills the site map with the guide's markers, objects, viewing areas and ranges. Called every frame the map is
/// shown: add to the list without allocating (keep the features and their labels between frames).
/// </summary>
public interface ISiteMapSource
{
    void CollectFeatures(List<MapFeature> into);

    /// <summary>The site plan drawn under the features (tracks, water, craters, buildings); none by default.</summary>
    IReadOnlyList<SitePlanFeature> Plan => [];

    /// <summary>Scene units from a marker within which it comes into range (the map's "range edge").</summary>
    float MarkerRangeUnits => 30f;

    /// <summary>Called before each frame's collection: a source may follow the running guide (where objects stand now).</summary>
    void Update(Engine.Loop.Runtime runtime) { }
}
