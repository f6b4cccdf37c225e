namespace Velmoran.Desktop.Rendering;

/// <summary>The simulated cameras' pictures, drawn by the GPU before the frame that shows them.</summary>
public sealed unsafe partial class FrameRenderer
{
    /// <summary>The simulated cameras' pictures, drawn by the GPU before the frame that shows them.</summary>
    private readonly Simulation.SitePictures _cameraPictures = new();
    /// <summary>Whether a simulated camera's picture waits for the site to be built (default); a window shows a plain picture meanwhile.</summary>
    public bool WaitForCameraSite { get => _cameraPictures.WaitForSite; set => _cameraPictures.WaitForSite = value; }
    /// <summary>Simulated camera pictures drawn so far.</summary>
    public int CameraPicturesDrawn => _cameraPictures.PicturesDrawn;
}
