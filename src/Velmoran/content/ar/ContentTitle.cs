using System.Numerics;
using Velmoran.Ar;
using Velmoran.Geo;

namespace Velmoran.Content.Ar;

/// <summary>
/// The title of a piece of AR content, held to one rule in every scene: seen from the content's viewing point, its line
/// takes <see cref="ScreenShare"/> of the screen's height whatever the content's distance and scale, and its plate rests
/// a small gap above <see cref="Rest"/>, the top of what it names. So titles read alike from scene to scene and stay
/// with their content. The size follows the content's record (a staff calibration that moves or scales the content keeps
/// the rule); it does not follow the visitor, so a title grows as the visitor walks up to it, as things do.
/// </summary>
public sealed class ContentTitle : Behaviour
{
    /// <summary>Share of the screen's height that a title's line takes, seen from the viewing point (46 px of 1920).</summary>
    public const float ScreenShare = 0.024f;
    /// <summary>Between the top of what a title names and the foot of its plate, in line heights.</summary>
    public const float Gap = 0.5f;
    /// <summary>Half the height of a title's plate, in line heights: half the line and the plate's margin.</summary>
    public const float PlateHalf = 0.9f;

    /// <summary>The top of what the title names, in its parent's local units: the title stands on it.</summary>
    public Vector3 Rest;

    private TextMesh? _text;
    private LBARObjectNew? _anchor;
    /// <summary>Where content without a viewing point was first seen from; NaN until then.</summary>
    private Vector3 _seenFrom = new(float.NaN);

    protected override void OnCreate() => _text = Get<TextMesh>();

    // After the frame ticks: the content has placed (or re-placed) itself by then.
    protected override void OnLateFrame()
    {
        if (_text is null || Owner.Parent is not { } parent || Scene.MainCamera is not { } camera) return;
        _anchor ??= AnchorOf(Owner);
        if (_anchor?.objectInitParams is not { } record) return;
        var eye = camera.Transform.Position;
        Vector3 from;
        if (record.viewingLocationLatitude != 0 || record.viewingLocationLongitude != 0)
            from = record.viewingPositionScene(Runtime.GlobalSettings) with { Y = eye.Y };
        else
        {
            if (float.IsNaN(_seenFrom.X)) _seenFrom = eye;
            from = _seenFrom;
        }
        var t = parent.Transform;
        float scaleY = MathF.Max(1e-6f, MathF.Abs(t.LossyScale.Y));
        float perMetre = 2f * MathF.Tan(camera.FieldOfView * VectorMath.Deg2Rad / 2f) * ScreenShare;
        var rest = t.TransformPoint(Rest);
        // The line's height depends on the distance to the title's middle, which depends on the line's height: twice is plenty.
        float line = Vector3.Distance(rest, from) * perMetre;
        for (int i = 0; i < 2; i++)
            line = Vector3.Distance(rest + new Vector3(0, (Gap + PlateHalf) * line, 0), from) * perMetre;
        _text.CharacterSize = line / scaleY;
        Transform.LocalPosition = Rest + new Vector3(0, (Gap + PlateHalf) * line / scaleY, 0);
    }

    /// <summary>The anchored object that the title belongs to: the nearest one above it.</summary>
    private static LBARObjectNew? AnchorOf(SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (p.Get<LBARObjectNew>() is { } anchor) return anchor;
        return null;
    }
}
