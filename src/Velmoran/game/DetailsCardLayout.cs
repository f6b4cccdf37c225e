using System.Numerics;

namespace Velmoran.Game;

/// <summary>
/// Fits the details card to what it shows: with an accepted photo, the photo card sits below the description with
/// its share and delete buttons beside it; without one, the buttons follow the description and the card ends
/// there, so no empty band opens between the text and the buttons. Positions are from the top of the screen.
/// </summary>
public sealed class DetailsCardLayout : Behaviour
{
    public const float CardTop = 50, TextBottom = 1030, Gap = 30;
    public const float ButtonHeight = 132, ButtonWidth = 420, SideInset = 90;
    /// <summary>The width the layout is made for: the canvas's reference width.</summary>
    public const float Width = 1080;

    public UIRect? card;
    public SceneObject? photo;
    public UIRect? photoHolder;
    public UIRect? share;
    public UIRect? delete;
    public UIRect? jump;
    public UIRect? close;
    /// <summary>Height of the photo card as it shows on the panel (its holder's size times its scale).</summary>
    public float photoHeight = 565;

    private int _laidOut = -1;

    protected override void OnLateFrame()
    {
        int withPhoto = photo is not null && photo.ActiveSelf ? 1 : 0;
        if (withPhoto == _laidOut) return;
        _laidOut = withPhoto;

        float y = TextBottom + Gap;
        if (withPhoto == 1)
        {
            // Measured from the middle, so the photo card and its buttons stay on the card on a screen wider than it.
            float side = Width / 2 - SideInset;
            photoHolder?.Place(new Vector2(0.5f, 1), new Vector2(-side, -y), photoHolder.SizeDelta, new Vector2(0, 1));
            share?.Place(new Vector2(0.5f, 1), new Vector2(side, -(y + 90)), new Vector2(ButtonWidth, ButtonHeight), new Vector2(1, 1));
            delete?.Place(new Vector2(0.5f, 1), new Vector2(side, -(y + 90 + ButtonHeight + 40)), new Vector2(ButtonWidth, ButtonHeight), new Vector2(1, 1));
            y += photoHeight + Gap;
        }
        jump?.Place(new Vector2(0.5f, 1), new Vector2(-230, -y), new Vector2(ButtonWidth, ButtonHeight), new Vector2(0.5f, 1));
        close?.Place(new Vector2(0.5f, 1), new Vector2(230, -y), new Vector2(ButtonWidth, ButtonHeight), new Vector2(0.5f, 1));
        y += ButtonHeight + 50;
        card?.Place(new Vector2(0.5f, 1), new Vector2(0, -CardTop), new Vector2(1000, y - CardTop), new Vector2(0.5f, 1));
    }
}
