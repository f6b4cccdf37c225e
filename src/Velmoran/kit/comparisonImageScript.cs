namespace Velmoran.Kit;

/// <summary>Marks a comparison picture in a scene; it has no behaviour of its own.</summary>
public sealed class comparisonImageScript : Behaviour { }
