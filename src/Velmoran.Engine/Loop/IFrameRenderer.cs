namespace Velmoran.Engine.Loop;

/// <summary>Draws a frame; the desktop layer provides one, headless runs of the engine alone have none.</summary>
public interface IFrameRenderer
{
    void Render(Runtime runtime);
}
