using System.Numerics;
using Velmoran.Content;

namespace Velmoran.Photo;

/// <summary>
/// Says on screen why a share did not happen, on the panel that offered it, so a tap on Share never does nothing.
/// The line is made on first need and cleared when the panel is shown again or a share goes through.
/// </summary>
public static class ShareMessage
{
    public const string Name = "ShareMessage";
    public const string NotSaved = "This photo could not be saved, so it cannot be shared.";
    public const string NoFile = "The photo file is missing, so it cannot be shared.";

    public static void Show(SceneObject? holder, string text)
    {
        if (holder is null || holder.IsDestroyed) return;
        var line = holder.FindChild(Name) ?? Make(holder);
        if (line.FindChild("Text")?.Get<UIText>() is { } label) label.Text = text;
        line.SetActive(true);
    }

    public static void Hide(SceneObject? holder)
    {
        if (holder is null || holder.IsDestroyed) return;
        holder.FindChild(Name)?.SetActive(false);
    }

    private static SceneObject Make(SceneObject holder)
    {
        var panel = UiKit.Panel(holder, Name, Palette.Coral, ImageShape.Rounded, 30);
        panel.RaycastTarget = false;
        // Along the top edge, clear of the buttons every panel keeps at the bottom.
        panel.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(960, 110), new Vector2(0.5f, 1));
        var text = UiKit.Text(panel.Owner, "Text", "", UiKit.FontSmall, TextAnchor.MiddleCenter, Palette.White, bold: true);
        text.RectOf().Stretch(20, 0, 20, 0);
        return panel.Owner;
    }
}
