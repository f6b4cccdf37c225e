namespace Velmoran.Desktop.Loop;

/// <summary>Something that acts, or looks, before each frame the <see cref="FrameDriver"/> runs (a device script, the recorder).</summary>
public interface IFrameFeed
{
    void BeforeFrame();
}
