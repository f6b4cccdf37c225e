using System.Numerics;

namespace Velmoran.Photo;

/// <summary>
/// The size an interface rectangle has by its anchors, even while it is hidden (hidden panels are not laid out):
/// computed from its canvas down through its ancestors.
/// </summary>
public static class UiMeasure
{
    public static Vector2 Size(UIRect rect)
    {
        var chain = new List<UIRect>();
        Vector2 root = new(1080, 1920);
        for (var o = rect.Owner; o is not null; o = o.Parent)
        {
            if (o.Get<Canvas>() is { } canvas)
            {
                root = canvas.CanvasSize.X > 0 ? canvas.CanvasSize : canvas.ReferenceSize;
                break;
            }
            if (o.Get<UIRect>() is { } r) chain.Add(r);
        }
        var size = root;
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var r = chain[i];
            size = new Vector2(size.X * (r.AnchorMax.X - r.AnchorMin.X) + r.SizeDelta.X,
                               size.Y * (r.AnchorMax.Y - r.AnchorMin.Y) + r.SizeDelta.Y);
        }
        return size;
    }
}
