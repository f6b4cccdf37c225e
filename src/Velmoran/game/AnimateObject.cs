using System.Numerics;

namespace Velmoran.Game;

/// <summary>
/// Pops an element in or out with a short scale animation: "bounce-in" grows it from nothing to its authored size
/// with a small overshoot, "bounce-out" swells it briefly and shrinks it to nothing. Any other name only lets the
/// time run down.
/// </summary>
public sealed class AnimateObject : Behaviour
{
    public string animName = "default";
    /// <summary>Remaining animation time, from 1 down to 0.</summary>
    public float animTime;
    /// <summary>How fast the time runs down; an animation lasts 1/animSpeed seconds.</summary>
    public float animSpeed = 1f;
    /// <summary>The element is an interface element whose image control is switched with the animation.</summary>
    public bool isUI = true;
    /// <summary>The authored local scale, taken on creation.</summary>
    public Vector3 initScale;

    private UIImage? _image;
    private bool _scaleTaken;

    /// <summary>Starts an animation from its beginning, even if one is running; it plays from the next frame tick.</summary>
    public void Animate(string animation)
    {
        animName = animation;
        animTime = 1f;
    }

    protected override void OnCreate()
    {
        TakeInitialScale();
        if (isUI) _image = Get<UIImage>();
    }

    /// <summary>
    /// Takes the authored scale now, for an element that a caller animates before its creation step ran (for example
    /// one built hidden). Creation keeps the value once taken.
    /// </summary>
    public void TakeInitialScale()
    {
        if (_scaleTaken) return;
        initScale = Transform.LocalScale;
        _scaleTaken = true;
    }

    protected override void OnFrame()
    {
        if (animTime <= 0f) return;
        animTime = MathF.Max(animTime - Clock.DeltaTime * animSpeed, 0f);
        float p = 1f - animTime;
        if (animName == "bounce-in")
        {
            float s = animTime == 0f ? 1f : p + 0.5f * MathF.Sin(MathF.PI * p);
            Transform.LocalScale = initScale * s;
            if (isUI && _image is not null) _image.Enabled = true;
        }
        else if (animName == "bounce-out")
        {
            float s = animTime == 0f ? 0f : animTime + 0.5f * MathF.Sin(MathF.PI * p);
            Transform.LocalScale = initScale * s;
            if (isUI && _image is not null) _image.Enabled = animTime != 0f;
        }
    }
}
