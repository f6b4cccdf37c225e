using Velmoran.Desktop.Rendering;

namespace Velmoran.Desktop.Tests;

/// <summary>A table of cases that compare pictures the program draws: skipped, with the reason, where nothing can draw them.</summary>
public sealed class DrawingTheoryAttribute : TheoryAttribute
{
    public DrawingTheoryAttribute()
    {
        string how = GraphicsContext.Describe();
        if (how.StartsWith("NOT drawn", StringComparison.Ordinal)) Skip = $"pictures cannot be drawn here: {how}";
    }
}
