/*
 * Returns the headings last set, whatever Enabled says.
 */
namespace Velmoran.Engine.Devices;

public sealed class FakeCompass : ICompass
{
    public bool Enabled { get; set; }
    public float MagneticHeading { get; set; }
    public float TrueHeading { get; set; }
}
