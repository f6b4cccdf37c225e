namespace Velmoran.Desktop.Panels;

public enum MapFeatureKind
{
    /// <summary>A dot with its label (a marker, an AR object, a viewing point).</summary>
    Point,
    /// <summary>A circle line of <see cref="MapFeature.RadiusMetres"/> (ranges, lock distances).</summary>
    Ring,
    /// <summary>A filled translucent circle (viewing areas).</summary>
    Area,
}

/// <summary>What a dot of the site map stands for, and so what a click or a drag on it does.</summary>
public enum MapFeatureRole
{
    /// <summary>Only shown.</summary>
    None,
    /// <summary>An AR object's content (<see cref="MapFeature.Id"/> is its uid): offers its viewing point; in setup mode it can be dragged.</summary>
    Object,
    /// <summary>The centre of an AR object's viewing area (<see cref="MapFeature.Id"/> is the object's uid); in setup mode it can be dragged.</summary>
    ViewingPoint,
    /// <summary>A game marker (<see cref="MapFeature.Id"/> is its id): offers its range edge.</summary>
    Marker,
    /// <summary>Not drawn now (a viewing point whose viewing area is off).</summary>
    Hidden,
}

/// <summary>One thing the site map shows at a geographic place.</summary>
public readonly record struct MapFeature(MapFeatureKind Kind, double Latitude, double Longitude, float RadiusMetres = 0,
    Engine.Graphics.Color Color = default, string? Label = null, MapFeatureRole Role = MapFeatureRole.None, string? Id = null);
