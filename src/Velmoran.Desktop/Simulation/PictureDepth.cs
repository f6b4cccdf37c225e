namespace Velmoran.Desktop.Simulation;

/// <summary>
/// The depth that comes with a camera picture: a GPU depth texture laid out as the picture, in the picture's clip range
/// (<paramref name="Near"/>, <paramref name="Far"/>, metres), and how many AR scene units a metre is.
/// </summary>
public readonly record struct PictureDepth(uint Texture, float Near, float Far, float UnitsPerMetre);
