using System.Numerics;

namespace Velmoran.Menu;

/// <summary>
/// The onboarding slides: three pages that glide sideways to the places the slide counter gives them, and,
/// once the counter passes the last page, mark the onboarding done and start the game.
/// </summary>
public sealed class SliderPageScript : Behaviour
{
    public float lerpSpeed = 3f;
    public SceneObject? slide1, slide2, slide3;
    /// <summary>Scene opened after the last slide.</summary>
    public string nextScene = "LBARIntro";
    /// <summary>When true, going past the last slide does nothing.</summary>
    public bool noFinalContinue;
    public float slide1XPos, slide2XPos = 800, slide3XPos = 1600;
    public int slide = 1;

    protected override void OnCreate()
    {
        Operation("NextSlide", NextSlide);
        Operation("PreviousSlide", PreviousSlide);
    }

    protected override void OnFrame()
    {
        switch (slide)
        {
            case 1: slide1XPos = 0; slide2XPos = 800; slide3XPos = 1600; break;
            case 2: slide1XPos = -800; slide2XPos = 0; slide3XPos = 800; break;
            case 3: slide1XPos = -1600; slide2XPos = -800; slide3XPos = 0; break;
            default:
                if (slide >= 4 && !noFinalContinue)
                {
                    Prefs.SetInt(PreferenceKeys.OnboardingFinished, 1);
                    Prefs.SetString(PreferenceKeys.LBARScene, "ARGame");
                    Runtime.LoadScene(nextScene);
                }
                break;
        }
        float t = Math.Clamp(Clock.DeltaTime * lerpSpeed, 0f, 1f);
        Glide(slide1, slide1XPos, t);
        Glide(slide2, slide2XPos, t);
        Glide(slide3, slide3XPos, t);
    }

    private static void Glide(SceneObject? page, float target, float t)
    {
        if (page is null) return;
        Vector3 p = page.Transform.LocalPosition;
        float x = p.X + (target - p.X) * t;
        // The last fraction of a pixel is not worth gliding: the page comes to rest on its place.
        if (MathF.Abs(target - x) < 0.5f) x = target;
        page.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    public void NextSlide() => slide++;
    public void PreviousSlide() => slide--;
    public void SetSlide(int slideNumber) => slide = slideNumber;
}
