using System.Numerics;

namespace Velmoran.Content;

/// <summary>
/// A thin bar beside a scrolling list that shows there is more than fits, and where the view is: a track the list's
/// height and a thumb as long as the share that shows, placed where that share lies. Hidden while everything fits.
/// </summary>
public sealed class ScrollBar : Behaviour
{
    public const float Width = 14;
    public const float MinThumb = 80;

    public UIScrollList? List { get; set; }
    public UIImage? Track { get; set; }
    public UIImage? Thumb { get; set; }

    /// <summary>Adds the bar to <paramref name="parent"/>, at its right edge between <paramref name="top"/> and <paramref name="bottom"/> (canvas units from its edges).</summary>
    public static ScrollBar Add(SceneObject parent, UIScrollList list, float right, float top, float bottom)
    {
        var track = UiKit.Panel(parent, list.Owner.Name + "ScrollBar", Palette.Ink.WithAlpha(0.14f), ImageShape.Rounded, Width / 2);
        track.RaycastTarget = false;
        var r = track.RectOf();
        r.AnchorMin = new Vector2(1, 0);
        r.AnchorMax = new Vector2(1, 1);
        r.Pivot = new Vector2(1, 0.5f);
        r.SizeDelta = new Vector2(Width, -(top + bottom));
        r.AnchoredPosition = new Vector2(-right, (bottom - top) / 2);
        var thumb = UiKit.Panel(track.Owner, "Thumb", Palette.Forest, ImageShape.Rounded, Width / 2);
        thumb.RaycastTarget = false;
        var t = thumb.RectOf();
        t.AnchorMin = new Vector2(0, 1);
        t.AnchorMax = new Vector2(1, 1);
        t.Pivot = new Vector2(0.5f, 1);
        t.SizeDelta = new Vector2(0, MinThumb);
        t.AnchoredPosition = Vector2.Zero;
        return track.Owner.Add(new ScrollBar { List = list, Track = track, Thumb = thumb });
    }

    protected override void OnLateFrame()
    {
        if (List is null || Track is null || Thumb is null) return;
        var view = List.Get<UIRect>();
        float range = List.ScrollRange;
        bool shown = range > 0.5f && view is not null;
        Track.Color = Track.Color.WithAlpha(shown ? 0.14f : 0);
        Thumb.Color = Thumb.Color.WithAlpha(shown ? 1 : 0);
        if (!shown) return;
        float trackHeight = Track.RectOf().Rect.Height;
        float viewHeight = view!.Rect.Height;
        float thumb = MathF.Max(MinThumb, trackHeight * viewHeight / (viewHeight + range));
        float travel = MathF.Max(0, trackHeight - thumb);
        var rect = Thumb.RectOf();
        rect.SizeDelta = new Vector2(0, thumb);
        rect.AnchoredPosition = new Vector2(0, -(1 - List.VerticalNormalizedPosition) * travel);
    }
}
