using System.Numerics;

namespace Velmoran.Game;

/// <summary>
/// Lays the marker views out on the screen after the camera has turned in each frame: every view is lifted off the
/// controls, then the screen layout (<see cref="MarkerLayout"/>) decides, nearest first, which views are drawn alone
/// with their labels where, and which are counted by a badge. Views drawn alone keep every rule of their placement
/// and facing; only their labels move. Nothing runs in a frame in which nothing the layout depends on changed, and
/// nothing is allocated once the badges and counts in use have been made.
/// </summary>
public sealed class MarkerViewLayout : Behaviour
{
    public const string BadgeTemplateName = "MarkerBadge";
    public const string BadgeCountName = "Count";

    /// <summary>The game whose marker views are laid out (set by the scene).</summary>
    public GameMapManager? Manager;

    private readonly MarkerLayout _layout = new();
    private GameNavMarkerManager[] _views = new GameNavMarkerManager[64];
    private Vector3[] _positions = new Vector3[64];
    private readonly List<Badge> _badges = new();
    private Camera? _camera;
    private long _version = -1;

    private sealed class Badge
    {
        public required SceneObject Root;
        public required SpriteRenderer Disc;
        public required TextMesh Count;
        public int Shown = -1;
    }

    /// <summary>The last layout (pixels, bottom-left origin), for what looks at the screen from outside.</summary>
    public MarkerLayout Layout => _layout;

    /// <summary>Badges shown now.</summary>
    public int BadgeCount { get; private set; }

    /// <summary>The badge objects made so far; the first <see cref="BadgeCount"/> are shown.</summary>
    public SceneObject BadgeAt(int index) => _badges[index].Root;

    protected override void OnCreate() => _camera = Find(Ar.ArSceneKit.CameraName)?.Get<Camera>();

    protected override void OnActiveChanged(bool active)
    {
        // Shown again after the character mode or the details: lay out afresh.
        if (active && Manager is not null) Manager.markerLayoutDirty = true;
    }

    protected override void OnLateFrame()
    {
        var manager = Manager;
        if (manager is null || _camera is null || manager.IsBroken) return;
        var screen = manager.MarkerScreenFor(_camera);
        if (!manager.markerLayoutDirty && screen.Version == _version) return;
        manager.markerLayoutDirty = false;
        _version = screen.Version;

        _layout.Begin(screen.Width, screen.Height);
        foreach (var r in screen.KeepClear) _layout.Block(r.X, r.Y, r.XMax, r.YMax);
        foreach (var r in screen.Covers) _layout.Block(r.X, r.Y, r.XMax, r.YMax);
        var views = manager.markerViews;
        for (int i = 0; i < views.Count; i++)
        {
            var view = views[i];
            if (!view.Owner.ActiveInHierarchy || !view.PlaceOnScreen(screen, out var position)) continue;
            var p = screen.ScreenPoint(position);
            if (!(p.Z > screen.NearClip))
            {
                view.ShowGrouped(null);
                continue;
            }
            float scale = screen.PixelsPerUnit(p.Z);
            var title = view.TitlePlate * scale;
            var distance = view.DistancePlate * scale;
            int index = _layout.Add(new MarkerOnScreen
            {
                X = p.X, Y = p.Y, Depth = p.Z, Scale = scale, Distance = view.GroundDistance, IconHalf = view.IconHalf * scale,
                TitleWidth = title.X, TitleHeight = title.Y, DistanceWidth = distance.X, DistanceHeight = distance.Y,
            });
            if (index == _views.Length)
            {
                Array.Resize(ref _views, index * 2);
                Array.Resize(ref _positions, index * 2);
            }
            _views[index] = view;
            _positions[index] = position;
        }
        _layout.Solve();
        ShowBadges(screen);

        var placements = _layout.Placements;
        for (int i = 0; i < placements.Length; i++)
        {
            ref readonly var p = ref placements[i];
            var view = _views[i];
            switch (p.Drawn)
            {
                case MarkerDrawn.Alone:
                {
                    ref readonly var m = ref _layout.Marker(i);
                    var at = _positions[i];
                    // The plates stand beside the icon at its own depth, moved along the camera's right and up.
                    var titleAt = at + screen.Right * ((p.TitleX - m.X) / m.Scale) + screen.Up * ((p.TitleY - m.Y) / m.Scale);
                    var distanceAt = at + screen.Right * ((p.DistanceX - m.X) / m.Scale) + screen.Up * ((p.DistanceY - m.Y) / m.Scale);
                    view.ShowAlone(p.LabelsShown, titleAt, distanceAt);
                    break;
                }
                case MarkerDrawn.Grouped when p.Group < BadgeCount:
                    view.ShowGrouped(_badges[p.Group].Root);
                    break;
                default:
                    view.ShowGrouped(null);
                    break;
            }
            _views[i] = null!;
        }
    }

    private void ShowBadges(MarkerScreen screen)
    {
        var groups = _layout.Groups;
        while (_badges.Count < groups.Length && MakeBadge() is { } made) _badges.Add(made);
        int shown = Math.Min(groups.Length, _badges.Count);
        for (int g = 0; g < shown; g++)
        {
            ref readonly var group = ref groups[g];
            var badge = _badges[g];
            float depth = MathF.Max(group.Depth, screen.NearClip * 2);
            float scale = screen.PixelsPerUnit(depth);
            var at = screen.WorldPoint(group.X, group.Y, depth);
            badge.Root.Transform.Position = at;
            float side = 2 * group.Radius / scale;
            badge.Disc.Size = new Vector2(side, side);
            if (badge.Shown != group.Count)
            {
                badge.Shown = group.Count;
                badge.Count.Text = CountText(group.Count);
            }
            // The count's height: as large as the disc allows for its digits.
            float ems = LabelMetrics.WidthInEms(badge.Count.Text);
            badge.Count.CharacterSize = MathF.Min(0.85f, 1.3f / MathF.Max(ems, 0.1f)) * group.Radius / scale;
            // A little nearer than the disc, so it is drawn over it.
            badge.Count.Transform.Position = at - screen.Forward * (0.01f * depth);
            if (!badge.Root.ActiveSelf) badge.Root.SetActive(true);
        }
        for (int g = shown; g < _badges.Count; g++)
            if (_badges[g].Root.ActiveSelf) _badges[g].Root.SetActive(false);
        BadgeCount = shown;
    }

    private Badge? MakeBadge()
    {
        var root = Runtime.Resources.Instantiate(BadgeTemplateName, Scene, Owner);
        if (root is null) return null;
        root.Name = BadgeTemplateName;
        return new Badge
        {
            Root = root,
            Disc = root.Get<SpriteRenderer>()!,
            Count = root.FindChild(BadgeCountName)!.Get<TextMesh>()!,
        };
    }

    // Counts as texts, made once each.
    private static readonly string?[] CountTexts = new string?[10000];

    /// <summary>The text a badge shows for <paramref name="count"/> markers.</summary>
    public static string CountText(int count)
    {
        if (count >= CountTexts.Length) return "9999+";
        return CountTexts[count] ??= count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
