namespace Velmoran.Engine.Devices;

/// <summary>A position that tests set; reads 0 until started and given a position.</summary>
public sealed class FakeLocation : ILocationProvider
{
    private double _lat, _lon;
    public bool IsStarted { get; private set; }
    public int StartCount { get; private set; }
    public double Latitude => IsStarted ? _lat : 0;
    public double Longitude => IsStarted ? _lon : 0;
    public double Accuracy { get; set; } = 3;
    public string Description => "test position";
    public void Start() { IsStarted = true; StartCount++; }
    public void Set(double lat, double lon) { _lat = lat; _lon = lon; }
}
