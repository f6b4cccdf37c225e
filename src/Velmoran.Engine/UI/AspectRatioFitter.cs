/*
 * Reshapes a UIRect to a width-to-height ratio by rewriting its SizeDelta against the parent
 * rectangle given to Apply. The two "controls" modes keep the anchors and derive one axis from the
 * other, while the fit and envelope modes overwrite anchors, position and both sizes. A ratio that
 * is zero, negative or not finite leaves the rectangle untouched.
 */
using System.Numerics;
using Velmoran.Engine.Core;

namespace Velmoran.Engine.UI;

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

/// <summary>Sizes its rectangle to an aspect ratio (width ÷ height).</summary>
public sealed class AspectRatioFitter : Behaviour
{
    public AspectMode Mode { get; set; } = AspectMode.EnvelopeParent;
    public float AspectRatio { get; set; } = 1f;

    internal void Apply(UIRect rect, Rect parent)
    {
        if (AspectRatio <= 0 || !float.IsFinite(AspectRatio)) return;
        switch (Mode)
        {
            case AspectMode.WidthControlsHeight:
            {
                var sd = rect.SizeDelta;
                float width = rect.Compute(parent).Width;
                // SizeDelta is relative to the anchor span, so the span is subtracted: width 200,
                // ratio 2 and parent height 300 with anchors 0 to 1 give 100 - 300 = -200.
                sd.Y = width / AspectRatio - parent.Height * (rect.AnchorMax.Y - rect.AnchorMin.Y);
                rect.SizeDelta = sd;
                break;
            }
            case AspectMode.HeightControlsWidth:
            {
                var sd = rect.SizeDelta;
                float height = rect.Compute(parent).Height;
                sd.X = height * AspectRatio - parent.Width * (rect.AnchorMax.X - rect.AnchorMin.X);
                rect.SizeDelta = sd;
                break;
            }
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
            {
                float w = parent.Width, h = parent.Height;
                bool widthLimited = parent.Width / parent.Height > AspectRatio;
                // For a 400 × 200 parent and ratio 1, fitting narrows w to 200 and enveloping
                // raises h to 400.
                if (Mode == AspectMode.FitInParent ? widthLimited : !widthLimited) w = h * AspectRatio;
                else h = w / AspectRatio;
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.One;
                rect.AnchoredPosition = Vector2.Zero;
                rect.SizeDelta = new Vector2(w - parent.Width, h - parent.Height);
                break;
            }
        }
    }
}
