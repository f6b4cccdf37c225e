namespace Velmoran.Engine;

/// <summary>Clips its descendants to its rectangle (a scroll list's viewport).</summary>
public sealed class UIMask : Behaviour { }
