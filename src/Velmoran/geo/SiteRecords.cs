namespace Velmoran.Geo;

/// <summary>One geographic point of the site, degrees WGS84.</summary>
public readonly record struct SitePoint(double Latitude, double Longitude);

/// <summary>
/// The place of one anchored AR object: where its content stands and the centre of the area it is viewed from.
/// A viewing point of (0, 0) means the object has no viewing area of its own.
/// </summary>
public sealed record SiteObjectPlace(string Uid, SitePoint Target, SitePoint Viewing);

/// <summary>
/// One character of the map game: the animal behind a marker id, whether it belongs here (native) or is a pest,
/// the marker's place on the walking loop and its texts in "en".
/// </summary>
public sealed record SiteAnimal(string Id, string Animal, bool IsNative, SitePoint Place, string Heading, string Description);

/// <summary>A placement-only entry of the game configurations: a place for an AR object, no character.</summary>
public sealed record SitePlacement(string Id, SitePoint Place);
