using Velmoran.Content;

namespace Velmoran.Menu;

/// <summary>
/// Shows which onboarding slide is up (page dots), names the last step's button after what it does, and lets Back
/// be pressed only where there is a step to go back to.
/// </summary>
public sealed class SlideProgress : Behaviour
{
    public SliderPageScript? slider;
    public UIImage[] dots = [];
    public UIText? nextLabel;
    public UIButton? previousButton;
    private int _shown = int.MinValue;

    protected override void OnFrame()
    {
        if (slider is null || slider.slide == _shown) return;
        _shown = slider.slide;
        for (int i = 0; i < dots.Length; i++) dots[i].Color = i + 1 == _shown ? Palette.Forest : Palette.PaperDim;
        if (nextLabel is not null) nextLabel.Text = _shown >= 3 ? "Start the game ›" : "Next ›";
        if (previousButton is not null) previousButton.Interactable = _shown > 1;
    }
}
