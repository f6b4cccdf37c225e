using Velmoran.Game;

namespace Velmoran.Geo;

public sealed partial class LBARGlobalSettings
{
    /// <summary>The markers of the running game, handed from the map game to the end screen.</summary>
    public static MarkerTable? gameMarkersData { get => S.gameMarkersData; set => S.gameMarkersData = value; }
}
