namespace Velmoran.Engine.UI;

/// <summary>A vertical scrolling list: its rectangle is the viewport, <see cref="Content"/> moves inside it.</summary>
public sealed class UIScrollList : UISelectable
{
    public UIRect? Content { get; set; }
    /// <summary>Canvas units moved per wheel step.</summary>
    public float WheelStep { get; set; } = 120;

    /// <summary>How far the content can move up inside the viewport.</summary>
    public float ScrollRange
    {
        get
        {
            var view = Get<UIRect>();
            return Content is null || view is null ? 0 : MathF.Max(0, Content.Rect.Height - view.Rect.Height);
        }
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            float range = ScrollRange;
            return range <= 0 || Content is null ? 1 : 1 - Math.Clamp(Content.AnchoredPosition.Y / range, 0, 1);
        }
        set
        {
            if (Content is null) return;
            Content.AnchoredPosition = Content.AnchoredPosition with { Y = (1 - Math.Clamp(value, 0, 1)) * ScrollRange };
        }
    }

    /// <summary>Moves the content up by <paramref name="delta"/> canvas units, within range.</summary>
    public void ScrollBy(float delta)
    {
        if (Content is null) return;
        float y = Math.Clamp(Content.AnchoredPosition.Y + delta, 0, ScrollRange);
        Content.AnchoredPosition = Content.AnchoredPosition with { Y = y };
    }
}
