/*
 * Checks a photo card that can fade in from black, zoom to an enlarged pose and return to its
 * place. Build lays out the card between two siblings, with a separate object holding the enlarged
 * pose, and runs one frame before handing over a Card. The tests then call ResetFade, ToggleZoom
 * or ResetPhoto and read the transform, sibling index and counters. Fast moves are checked
 * straight after the call, while smooth moves and fades need Host.Run to pass the time. Each test
 * disposes the host it got from Build.
 */
using System.Numerics;
using Velmoran.Photo;

namespace Velmoran.Tests.Photo;

public class PolaroidScriptTests
{
    /// <summary>
    /// The rest and enlarged positions lie about 280 units apart (10 across, 280 up), which is the
    /// scale for the distance limits in the smooth tests.
    /// </summary>
    private static readonly Vector3 RestPosition = new(10, 20, 0);
    private static readonly Vector3 BigPosition = new(0, 300, 0);
    private static readonly Vector3 BigScale = new(2, 2, 1);
    private static readonly Quaternion BigRotation = VectorMath.FromEuler(0, 0, 10);

    /// <summary>
    /// Bundles what a test touches. It does not dispose the host itself, so the test has to.
    /// </summary>
    private sealed class Card
    {
        public required HeadlessHost Host;
        public required PolaroidScript Script;
        public required SceneObject Overlay;
        public required SceneObject Parent;
        public Transform T => Script.Transform;
        public UIImage OverlayImage => Overlay.Get<UIImage>()!;
    }

    private static Card Build()
    {
        PolaroidScript? script = null;
        SceneObject? overlay = null, parent = null;
        var host = HeadlessHost.WithScene(scene =>
        {
            parent = scene.Create("Canvas");
            parent.Add<Canvas>();
            parent.Add<UIRect>();
            // Puts the card at sibling index 1. With After and Enlarged behind it there are four
            // children, so the top index is 3 and cannot be confused with the card's own place.
            parent.CreateChild("Before").Add<UIRect>();
            var card = parent.CreateChild("Card");
            card.Add<UIRect>();
            card.Transform.LocalPosition = RestPosition;
            parent.CreateChild("After").Add<UIRect>();
            var big = parent.CreateChild("Enlarged");
            big.Transform.LocalPosition = BigPosition;
            big.Transform.LocalScale = BigScale;
            big.Transform.LocalRotation = BigRotation;
            overlay = card.CreateChild("BlackFade");
            overlay.Add<UIRect>();
            // Starts partly transparent and inactive, so a reset has to set both the alpha and the
            // active state to pass.
            overlay.Add(new UIImage { Color = new Color(0, 0, 0, 0.3f) });
            overlay.SetActive(false);
            script = card.Add(new PolaroidScript { photoEnlargedTransform = big.Transform, blackFadeOverlay = overlay });
        });
        host.Step();
        return new Card { Host = host, Script = script!, Overlay = overlay!, Parent = parent! };
    }

    [Fact]
    public void Creation_records_the_authored_pose_and_sibling_place()
    {
        var c = Build();
        using var _ = c.Host;
        Assert.Equal(1, c.Script.photoIndex);
        Assert.True(c.Script.initSet);
        Assert.Equal(RestPosition, c.Script.startPosition);
    }

    [Fact]
    public void Reset_fade_shows_the_black_overlay_then_fades_it_out()
    {
        var c = Build();
        using var _ = c.Host;
        c.Script.ResetFade();
        Assert.True(c.Host.LogCapture.Contains("RESET FADE! COME ON!!!"));
        Assert.True(c.Overlay.ActiveSelf);
        Assert.Equal(1f, c.OverlayImage.Color.A);
        Assert.Equal(0f, c.OverlayImage.Color.R);
        // Time since the reset goes 0.15, 0.7 and 1.25 s. Half way at 0.7 and done at 1.2 fits a
        // delay of about 0.2 s followed by a one-second fade.
        c.Host.Run(0.15f);
        Assert.Equal(1f, c.OverlayImage.Color.A);          // still black during the delay
        c.Host.Run(0.55f);                                   // 0.7 s after the reset: about half way
        Assert.InRange(c.OverlayImage.Color.A, 0.4f, 0.6f);
        Assert.True(c.Script.fadeImage);
        c.Host.Run(0.55f);                                   // past 1.2 s
        Assert.False(c.Script.fadeImage);
        Assert.False(c.Overlay.ActiveSelf);
        Assert.Equal(0f, c.OverlayImage.Color.A);

        c.Script.ResetFade();                                // again on a card that has faded in
        Assert.True(c.Overlay.ActiveSelf);
        Assert.Equal(1f, c.OverlayImage.Color.A);
    }

    [Fact]
    public void Fast_zoom_jumps_to_the_enlarged_pose_on_top_and_back_to_its_place()
    {
        var c = Build();
        using var _ = c.Host;
        // True means jump: the pose is checked with no frame in between. The same call made again
        // goes back.
        c.Script.ToggleZoom(true);
        Assert.True(c.Script.zoomed);
        Assert.Equal(BigPosition, c.T.LocalPosition);
        Assert.Equal(BigScale, c.T.LocalScale);
        Assert.Equal(c.Parent.Transform.ChildCount - 1, c.T.SiblingIndex);
        c.Script.ToggleZoom(true);
        Assert.False(c.Script.zoomed);
        Assert.Equal(RestPosition, c.T.LocalPosition);
        Assert.Equal(Vector3.One, c.T.LocalScale);
        Assert.Equal(1, c.T.SiblingIndex);
    }

    [Fact]
    public void Smooth_zoom_stops_after_the_timeout_short_of_the_goal()
    {
        var c = Build();
        using var _ = c.Host;
        c.Script.ToggleZoom(false);
        Assert.Equal(5f, c.Script.timeoutCounter);
        // The two runs add up to 5.2 s, just past the 5 s timeout, after which the card must stand
        // still wherever it got to.
        c.Host.Run(1f);
        Assert.True(Vector3.Distance(c.T.LocalPosition, BigPosition) > 1f);   // still approaching
        c.Host.Run(4.2f);
        var stopped = c.T.LocalPosition;
        Assert.True(c.Script.timeoutCounter <= 0);
        Assert.False(VectorMath.Approximately(stopped, BigPosition));         // not quite there
        // Five percent of the way is about 14 units: the card has to come that close, yet not
        // arrive.
        Assert.True(Vector3.Distance(stopped, BigPosition) < Vector3.Distance(RestPosition, BigPosition) * 0.05f);
        c.Host.Run(1f);
        Assert.True(VectorMath.Approximately(stopped, c.T.LocalPosition));    // no longer moves

        // The way back uses the recorded start pose, so stopping short of the enlarged one leaves
        // no offset behind.
        c.Script.ToggleZoom(true);                                             // fast shrink after a smooth zoom
        Assert.Equal(RestPosition, c.T.LocalPosition);
        Assert.Equal(Vector3.One, c.T.LocalScale);
        Assert.Equal(1, c.T.SiblingIndex);
    }

    [Fact]
    public void Reset_photo_while_enlarged_restores_the_pose_but_stays_on_top()
    {
        var c = Build();
        using var _ = c.Host;
        c.Script.ToggleZoom(true);
        // The index is 3 here. ResetPhoto restores the pose but not the sibling place, whereas
        // zooming out with ToggleZoom puts the card back at index 1.
        int top = c.T.SiblingIndex;
        c.Script.ResetPhoto(true);
        Assert.False(c.Script.zoomed);
        Assert.Equal(RestPosition, c.T.LocalPosition);
        Assert.Equal(top, c.T.SiblingIndex);
    }

    [Fact]
    public void Smooth_reset_heads_back_to_the_authored_pose()
    {
        var c = Build();
        using var _ = c.Host;
        // A fast zoom first, so that the smooth way back starts from exactly the enlarged pose.
        c.Script.ToggleZoom(true);
        c.Script.ResetPhoto(false);
        Assert.Equal(5f, c.Script.timeoutCounter);
        Assert.Equal(RestPosition, c.Script.transformToPosition);
        c.Host.Run(5.1f);
        // A smooth reset also ends by timeout, so the check allows 5 units, under two percent of
        // the distance, instead of asking for the exact position.
        Assert.True(Vector3.Distance(c.T.LocalPosition, RestPosition) < 5f);
    }
}
