/*
 * Opens the image overlay scene, presses its back control and checks that the Start scene follows.
 */
namespace Velmoran.Tests.Ar;

public class ImageOverlayTests
{
    [Fact]
    public void The_image_overlay_has_a_way_back_to_the_menu()
    {
        using var v = new Visit();
        v.Open("A00VisitorCentreImageOverlay");
        v.Step(2);
        v.Press("BackToMenu");
        v.Step();
        Assert.Equal("Start", v.SceneName);
    }
}
