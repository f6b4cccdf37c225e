namespace Velmoran.Characters;

// All lower case: the name its scenes know it by.
#pragma warning disable CS8981

/// <summary>Keeps a duck idling: whenever its clip has ended, plays the idle clip again.</summary>
public sealed class duckanimscript : Behaviour
{
    public const string IdleClip = "Duck_Male_Idle";
    public AnimationPlayer? anim;

    protected override void OnCreate() => anim = Get<AnimationPlayer>();

    protected override void OnFrame()
    {
        if (anim is null || anim.IsPlaying) return;
        anim.Play(IdleClip);
        Log.Info("anim repeated");
    }
}
