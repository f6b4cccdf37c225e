using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Velmoran.Desktop.Panels;

/// <summary>
/// The site plan under the map's features, drawn once into a texture and shown from it until the map moves, zooms
/// or changes size: the plan is hundreds of filled shapes and line segments, which cost the software rasteriser a few
/// milliseconds a frame, while the texture is one quad. The labels the plan asked for when it was drawn are kept
/// with it and given to the label placer again in every frame, since features and other labels change around them.
/// </summary>
internal sealed class SitePlanLayer : IDisposable
{
    private RenderTexture2D _texture;
    private bool _valid;
    private (double Lat, double Lon, float PxPerMetre, Vector4 Body, float Scale, object? Plan) _key;
    private readonly List<PlanLabel> _labels = new(64);
    private readonly List<Vector4> _blocks = new(8);

    /// <summary>A label of the plan, as it was added to the map's labels.</summary>
    public readonly record struct PlanLabel(string Text, Vector2 Anchor, MapLabels.Kind Kind, int Priority, RColor Color, float Gap, bool Bold);

    /// <summary>Times the plan was drawn into the texture (a test and the bench read it).</summary>
    public int Redraws { get; private set; }

    /// <summary>
    /// Shows the plan for this view: from the texture when nothing that shapes it changed, else drawn into it again
    /// by <paramref name="draw"/> (in window coordinates; the labels it adds go through <see cref="Label"/> and
    /// <see cref="Block"/>). Then hands the plan's labels to <paramref name="labels"/>.
    /// </summary>
    public void Show(MapView view, Vector4 body, float scale, object plan, MapLabels labels, Action draw)
    {
        var key = (view.CentreLatitude, view.CentreLongitude, view.PxPerMetre, body, scale, (object?)plan);
        int w = Math.Max(1, (int)MathF.Ceiling(body.Z)), h = Math.Max(1, (int)MathF.Ceiling(body.W));
        if (!_valid || _key != key || _texture.Texture.Width != w || _texture.Texture.Height != h)
        {
            if (_valid && (_texture.Texture.Width != w || _texture.Texture.Height != h)) { Raylib.UnloadRenderTexture(_texture); _valid = false; }
            if (!_valid) _texture = Raylib.LoadRenderTexture(w, h);
            _valid = _texture.Id != 0;
            if (!_valid) { Direct(labels, draw); return; }
            _key = key;
            _labels.Clear();
            _blocks.Clear();
            Raylib.EndScissorMode();
            Raylib.BeginTextureMode(_texture);
            Raylib.ClearBackground(new RColor(0, 0, 0, 0));
            Rlgl.PushMatrix();
            Rlgl.Translatef(-body.X, -body.Y, 0);
            draw();
            Rlgl.PopMatrix();
            Raylib.EndTextureMode();
            Raylib.BeginScissorMode((int)body.X, (int)body.Y, (int)body.Z, (int)body.W);
            Redraws++;
        }
        // Rows of a render texture are stored bottom first.
        Raylib.DrawTexturePro(_texture.Texture, new Rectangle(0, 0, w, -h), new Rectangle(body.X, body.Y, w, h), Vector2.Zero, 0, new RColor(255, 255, 255, 255));
        Replay(labels);
    }

    /// <summary>Draws the plan straight onto the window (no texture could be made).</summary>
    private void Direct(MapLabels labels, Action draw)
    {
        _labels.Clear();
        _blocks.Clear();
        draw();
        Replay(labels);
    }

    private void Replay(MapLabels labels)
    {
        foreach (var b in _blocks) labels.Block(b);
        foreach (var l in _labels) labels.Add(l.Text, l.Anchor, l.Kind, l.Priority, l.Color, l.Gap, l.Bold);
    }

    public void Label(string text, Vector2 anchor, MapLabels.Kind kind, int priority, RColor color, float gap = 0, bool bold = false) =>
        _labels.Add(new PlanLabel(text, anchor, kind, priority, color, gap, bold));

    public void Block(Vector4 r) => _blocks.Add(r);

    /// <summary>The texture is made again in the next frame (the window, and with it the GL context, is new).</summary>
    public void Dispose()
    {
        if (_valid) Raylib.UnloadRenderTexture(_texture);
        _valid = false;
    }
}
