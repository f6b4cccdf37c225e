/*
 * Advances the current clip by scaled frame time and hands the owner to that clip's sampler. Play
 * must find a clip that AddClip registered before frames do anything. Current holds the playing
 * clip and becomes null on Stop or when a non-looping clip finishes.
 */
using Velmoran.Engine.Core;
using Velmoran.Engine.Loop;

namespace Velmoran.Engine.Animation;

/// <summary>Plays one clip at a time by name; a clip that does not loop stops at its end.</summary>
public sealed class AnimationPlayer : Behaviour
{
    private readonly Dictionary<string, AnimationClip> _clips = new();

    public void AddClip(AnimationClip clip) => _clips[clip.Name] = clip;

    public AnimationClip? Current { get; private set; }
    public float Time { get; set; }
    public float Speed { get; set; } = 1f;
    public bool IsPlaying => Current is not null;
    public bool IsPlayingClip(string name) => Current?.Name == name;

    public bool Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip)) return false;
        Current = clip;
        Time = 0;
        clip.Sample(Owner, 0);
        return true;
    }

    public void Stop() => Current = null;

    protected internal override void OnFrame()
    {
        if (Current is not { } clip) return;
        Time += Clock.DeltaTime * Speed;
        if (Time >= clip.Length && !clip.Loop)
        {
            clip.Sample(Owner, clip.Length);
            Current = null;
            return;
        }
        // Time keeps growing across loops: at 4.5 a clip of length 2 samples 0.5. Length 0 is
        // tested first, since % 0 gives NaN.
        clip.Sample(Owner, clip.Length > 0 ? Time % clip.Length : 0);
    }
}
