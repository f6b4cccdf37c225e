using Velmoran.Geo;

namespace Velmoran.Game;

/// <summary>
/// Reveals a hidden element after a quick series of taps on a control (a staff gesture): five taps whose last comes
/// within five seconds of the first. It only ever shows the element.
/// </summary>
public sealed class EnableToolbarButton : Behaviour
{
    public SceneObject? elementToHide;
    public int numberOfTapsToHide = 5;
    public float secondsToTimeout = 5f;
    /// <summary>Time since the series began.</summary>
    public float timer;
    /// <summary>Taps so far.</summary>
    public int counter;
    /// <summary>Scene setting: taps count only while setup (debug) mode is on, so visitors never reach staff tools.</summary>
    public bool onlyInSetupMode;

    /// <summary>One tap of the series (the control's click handler).</summary>
    public void AddToCounter()
    {
        if (onlyInSetupMode && !Runtime.GlobalSettings.debugMode) return;
        counter++;
        Log.Info("add to counter: " + counter);
    }

    protected override void OnFrame()
    {
        if (counter >= numberOfTapsToHide)
        {
            timer = 0;
            counter = 0;
            elementToHide?.SetActive(true);
            return;
        }
        if (counter <= 0) return;
        timer += Clock.DeltaTime;
        if (timer > secondsToTimeout)
        {
            timer = 0;
            counter = 0;
        }
    }
}
