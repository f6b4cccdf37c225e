using Velmoran.Desktop.Rendering;

namespace Velmoran.Desktop.Tests;

/// <summary>A test that compares pictures the program draws: skipped, with the reason, on a machine where nothing can draw them.</summary>
public sealed class DrawingFactAttribute : FactAttribute
{
    public DrawingFactAttribute()
    {
        string how = GraphicsContext.Describe();
        if (how.StartsWith("NOT drawn", StringComparison.Ordinal)) Skip = $"pictures cannot be drawn here: {how}";
    }
}
