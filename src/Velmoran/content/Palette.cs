/*
 * Shared colours as read-only static values, most parsed from hex strings when the type
 * initialises. Code that needs a weaker tint derives one with WithAlpha, as the scroll bar's track
 * does, and leaves the shared value unchanged.
 */
namespace Velmoran.Content;

/// <summary>The guide's colours, so every screen looks like one product.</summary>
public static class Palette
{
    public static readonly Color Forest = Color.Hex("#1F5E4A");
    public static readonly Color ForestDark = Color.Hex("#143F32");
    public static readonly Color Moss = Color.Hex("#6FA35A");
    public static readonly Color Sun = Color.Hex("#F2B33D");
    public static readonly Color Coral = Color.Hex("#E2674F");
    public static readonly Color Sky = Color.Hex("#7FB8E6");
    public static readonly Color Paper = Color.Hex("#FBF8F1");
    public static readonly Color PaperDim = Color.Hex("#ECE6D8");
    public static readonly Color Ink = Color.Hex("#23302B");
    public static readonly Color InkMuted = Color.Hex("#5E6B66");
    public static readonly Color White = Color.White;
    /// <summary>
    /// Black at 0.55 alpha, so the scene beneath a backdrop stays dimly visible.
    /// </summary>
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Success = Color.Hex("#3FA65B");
    public static readonly Color Danger = Color.Hex("#C8463A");
}
