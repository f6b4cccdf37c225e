using System.Text;
using Velmoran.Geo;

namespace Velmoran.Game;

/// <summary>
/// Takes a configuration's markers into plain values: the game markers into a <see cref="MarkerStore"/> (a later
/// marker of the same id replacing the earlier one in its place), the placement-only entries, which stand for AR
/// objects of their ids, into a list.
/// </summary>
internal sealed class MarkerStoreSink(MarkerStore store, List<MarkerStoreSink.Placement> placements) : IMarkerSink
{
    /// <summary>A placement-only entry: the id, coordinate and record of an AR object of that id.</summary>
    public sealed record Placement(string Id, double Lon, double Lat, LBARObjectParameters? Config);

    public void Add(in MarkerEntry e)
    {
        if (!e.IsGhost)
        {
            placements.Add(new Placement(Encoding.UTF8.GetString(e.Id), e.Lon, e.Lat, e.Config));
            return;
        }
        int slot = store.Put(e.Id, e.Lon, e.Lat, e.SceneX, e.SceneZ, e.Heading, e.Text, e.ConfigJson);
        if (e.IsVisited || e.PhotoName is not null || e.PhotoDescription is not null || e.PhotoRating is not null)
            store.SetProgress(slot, e.IsVisited, e.PhotoName, e.PhotoDescription, e.PhotoRating);
    }
}
