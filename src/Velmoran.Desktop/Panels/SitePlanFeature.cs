using Velmoran.Geo;

namespace Velmoran.Desktop.Panels;

/// <summary>What a shape of the site plan is, and so how the site map draws it.</summary>
public enum SitePlanKind { Path, Boardwalk, Road, Lake, Crater, Terrace, Building, CarPark }

/// <summary>
/// One shape of the site plan: a line (paths, the boardwalk, the road) or, when <see cref="Closed"/>, an outline
/// (the lake, the craters, the terraces, the buildings, the car park), its corners in order. A shape without a name
/// has no label.
/// </summary>
public sealed record SitePlanFeature(string Name, SitePlanKind Kind, bool Closed, IReadOnlyList<SitePoint> Outline);
