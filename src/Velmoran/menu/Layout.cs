using System.Numerics;

namespace Velmoran.Menu;

/// <summary>Placing controls in rows from the top of a screen, as the menus and forms are laid out.</summary>
public static class Layout
{
    /// <summary>Stretches across the parent between the margins, <paramref name="top"/> canvas units below its top edge.</summary>
    public static UIRect Row(UIRect rect, float top, float height, float left = 80, float right = 80)
    {
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(-(left + right), height);
        rect.AnchoredPosition = new Vector2((left - right) / 2, -top);
        return rect;
    }

    /// <summary>A fixed width from the parent's left edge, <paramref name="top"/> below its top edge.</summary>
    public static UIRect At(UIRect rect, float left, float top, float width, float height)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(left, -top);
        return rect;
    }
}
