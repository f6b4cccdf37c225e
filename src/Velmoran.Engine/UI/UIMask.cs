using Velmoran.Engine.Core;

namespace Velmoran.Engine.UI;

/// <summary>Clips its descendants to its rectangle (a scroll list's viewport).</summary>
public sealed class UIMask : Behaviour { }
