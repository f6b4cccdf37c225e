using System.Globalization;
using System.Numerics;
using Velmoran.Geo;
using Velmoran.Photo;

namespace Velmoran.Game;

/// <summary>
/// One point of interest of the map game: a place with a heading and a description per language, its icons, its
/// character (a scene object of the same id) and the visitor's progress there. Plain data with a few computations:
/// scene position, distance, in-range decision with hysteresis, the distance text, the texts in the current language
/// and the marker's photo file.
/// </summary>
public sealed class GameNavMarker
{
    /// <summary>What a marker's photo file is called after its id.</summary>
    public const string PhotoFileSuffix = "_best_Image.png";

    public string id = "";
    /// <summary>"ghost" for a game marker; anything else (or absent) is a placement-only entry.</summary>
    public string? marker_type;
    public Dictionary<string, string>? popupHeading;
    public Dictionary<string, string>? popupText;
    /// <summary>Longitude, latitude in degrees.</summary>
    public double[] lonLat = new double[2];
    /// <summary>Cached scene coordinates; 0 means not computed yet.</summary>
    public float sceneX;
    public float sceneZ;

    public bool isVisited
    {
        get => _store?.IsVisited(_slot) ?? _isVisited;
        set
        {
            if (_store is not null)
            {
                _store.SetVisited(_slot, value);
                if (value) HoldInTable();
                return;
            }
            if (_isVisited == value) return;
            _isVisited = value;
            table?.VisitedChanged(value);
        }
    }
    private bool _isVisited;
    // The table that holds the marker, which keeps count of the visited ones.
    internal MarkerTable? table;

    // A marker of a large game is a view of one slot of the game's plain values: its progress and proximity state
    // live there. Null for a marker that holds its own values.
    private MarkerStore? _store;
    private int _slot;

    /// <summary>Makes the marker the view of slot <paramref name="slot"/> of <paramref name="store"/>.</summary>
    internal void Bind(MarkerTable owner, MarkerStore store, int slot)
    {
        table = owner;
        _store = store;
        _slot = slot;
    }

    /// <summary>The marker's place in its large game's plain values; -1 for a marker that holds its own values.</summary>
    internal int Slot => _store is null ? -1 : _slot;

    private void HoldInTable()
    {
        if (_store is not null) table?.Hold(this, _slot);
    }

    public string? photoName
    {
        get => _store is null ? _photoName : _store.PhotoName(_slot);
        set { if (_store is null) _photoName = value; else { _store.SetPhotoName(_slot, value); HoldInTable(); } }
    }
    public string? photoDescription
    {
        get => _store is null ? _photoDescription : _store.PhotoDescription(_slot);
        set { if (_store is null) _photoDescription = value; else { _store.SetPhotoDescription(_slot, value); HoldInTable(); } }
    }
    public string? photoRating
    {
        get => _store is null ? _photoRating : _store.PhotoRating(_slot);
        set { if (_store is null) _photoRating = value; else { _store.SetPhotoRating(_slot, value); HoldInTable(); } }
    }
    public bool inRange
    {
        get => _store?.IsInRange(_slot) ?? _inRange;
        set { if (_store is null) _inRange = value; else _store.SetInRange(_slot, value); }
    }
    public float lastKnownDistanceTo
    {
        get => _store?.LastDistance(_slot) ?? _lastKnownDistanceTo;
        set { if (_store is null) _lastKnownDistanceTo = value; else _store.SetLastDistance(_slot, value); }
    }
    private string? _photoName, _photoDescription, _photoRating;
    private bool _inRange;
    private float _lastKnownDistanceTo;

    /// <summary>Icon of an unvisited marker; decoded when first shown.</summary>
    public Sprite? markerSpriteNormal { get => Picture(ref _spriteNormal, NormalPicture, UnvisitedIcons); set => SetPicture(ref _spriteNormal, NormalPicture, value); }
    /// <summary>Icon of a visited marker; decoded when first shown.</summary>
    public Sprite? markerSpriteVisited { get => Picture(ref _spriteVisited, VisitedPicture, VisitedIcons); set => SetPicture(ref _spriteVisited, VisitedPicture, value); }
    /// <summary>Picture of the marker's character; decoded when first shown.</summary>
    public Sprite? markerSpriteHero { get => Picture(ref _spriteHero, HeroPicture, HeroImages); set => SetPicture(ref _spriteHero, HeroPicture, value); }

    public LBARObjectParameters? config;

    /// <summary>
    /// The guide the marker belongs to: its projection, language, resources and photo folder. The map game sets it
    /// when it takes the marker; without one there is no picture or photo file, and positions cannot be computed.
    /// </summary>
    public Runtime? Runtime { get; set; }

    private LBARGlobalSettings Settings =>
        (Runtime ?? throw new InvalidOperationException($"Marker '{id}' belongs to no running guide")).GlobalSettings;

    /// <summary>The marker's progress has been stored or read back, so it is stored again with every save of its group.</summary>
    internal bool progressStored
    {
        get => _store?.ProgressStored(_slot) ?? _progressStored;
        set { if (_store is null) _progressStored = value; else _store.SetProgressStored(_slot, value); }
    }
    private bool _progressStored;

    private string? _savedFilePath;
    private Texture2D? _savedImage;

    private const string UnvisitedIcons = "marker_icons_unvisited/", VisitedIcons = "marker_icons_visited/", HeroImages = "hero_images/";
    private const byte NormalPicture = 1, VisitedPicture = 2, HeroPicture = 4;
    private Sprite? _spriteNormal, _spriteVisited, _spriteHero;
    // Pictures that loadSprites asked for and that are not loaded yet.
    private byte _picturesToLoad;

    private Sprite? Picture(ref Sprite? slot, byte which, string folder)
    {
        if ((_picturesToLoad & which) == 0) return slot;
        _picturesToLoad &= (byte)~which;
        slot = Runtime?.Resources.LoadSprite(folder + id);
        return slot;
    }

    private void SetPicture(ref Sprite? slot, byte which, Sprite? value)
    {
        _picturesToLoad &= (byte)~which;
        slot = value;
    }

    public double lat() => lonLat[1];
    public double lon() => lonLat[0];

    public float GetSceneCoordinateX()
    {
        if (sceneX != 0) return sceneX;
        sceneX = Settings.GetSceneCoordinateX(lat(), lon());
        return sceneX;
    }

    public float GetSceneCoordinateZ()
    {
        if (sceneZ != 0) return sceneZ;
        sceneZ = Settings.GetSceneCoordinateZ(lat(), lon());
        return sceneZ;
    }

    public Vector3 getPosition() => new(GetSceneCoordinateX(), 0, GetSceneCoordinateZ());

    /// <summary>Straight-line distance from a scene position (the camera's, height included); kept as the last known distance.</summary>
    public float calculateDistanceTo(Vector3 devicePosition)
    {
        lastKnownDistanceTo = Vector3.Distance(devicePosition, getPosition());
        return lastKnownDistanceTo;
    }

    /// <summary>Comes into range below <c>inRangeOn</c>, leaves above <c>inRangeOff</c>; between them the previous state holds.</summary>
    public void checkIsInRange()
    {
        var settings = Settings;
        if (!inRange && lastKnownDistanceTo < settings.inRangeOn) inRange = true;
        else if (inRange && lastKnownDistanceTo > settings.inRangeOff) inRange = false;
    }

    /// <summary>The distance text shown to the visitor ("850m", "1.2km"); nothing is stored.</summary>
    public string distanceToDisplayString(Vector3 devicePosition) =>
        displayDistanceFromMetresRounded(Vector3.Distance(devicePosition, getPosition()));

    internal static string displayDistanceFromMetresRounded(float distanceMetres)
    {
        float a = distanceMetres * 10f / 1000f;
        float k = MathF.Round(a, MidpointRounding.ToEven) / 10f;
        if (k > 1f) return k.ToString(CultureInfo.InvariantCulture) + "km";
        return MathF.Round(distanceMetres, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "m";
    }

    public string popupHeadingString() => TextIn(popupHeading);
    public string popupTextString() => TextIn(popupText);

    private string TextIn(Dictionary<string, string>? texts) =>
        texts is not null && texts.TryGetValue(Settings.lang_code, out var t) ? t : "";

    /// <summary>
    /// Takes the three pictures of the marker from the resource folder; a missing one leaves its member absent. Each is
    /// decoded when it is first shown, and markers of the same id share it.
    /// </summary>
    public void loadSprites() => _picturesToLoad = NormalPicture | VisitedPicture | HeroPicture;

    /// <summary>
    /// The progress as it is stored. A visit counts from the answer that completes it, whether or not its photo has
    /// reached the disk yet (or ever does): the views mark a visited marker whose photo is missing.
    /// </summary>
    public GameNavMarkerState getState() => new(this);

    public void applyState(GameNavMarkerState markerState)
    {
        isVisited = markerState.isVisited;
        photoName = markerState.photoName;
        photoDescription = markerState.photoDescription;
        photoRating = markerState.photoRating;
    }

    /// <summary>
    /// The marker's photo file in the persistent data folder. Empty when the id cannot be a file name (the markers
    /// reader never lets such an id through; this keeps a hand-made marker from writing elsewhere).
    /// </summary>
    public string SavedFilePath()
    {
        if (_savedFilePath is not null) return _savedFilePath;
        if (!IsValidId(id) || Runtime is not { } runtime) return "";
        _savedFilePath = runtime.Data.PersistentPath + "/" + id + PhotoFileSuffix;
        return _savedFilePath;
    }

    /// <summary>
    /// Writes the accepted photo as the marker's PNG file, off the frame loop and atomically, after the state stored
    /// with it. The picture just saved
    /// becomes the cached photo at once, so the journal shows it even while the file is still being written.
    /// </summary>
    public void SaveImage(Texture2D snapshot)
    {
        string path = SavedFilePath();
        if (path.Length == 0 || Runtime is not { } runtime)
        {
            Runtime?.Log.Error($"Marker '{id}' has no photo file; the photo is not saved");
            return;
        }
        _savedImage = null;
        // What this frame stored (the visit of this photo) goes to the writer first; writes land in the order they
        // are queued, so the photo is never on disk before its visit.
        runtime.Preferences.FlushIfChanged();
        PhotoSaver.For(runtime).Save(snapshot, path);
        _savedImage = snapshot;
        HoldInTable();
    }

    private Texture2D? LoadImage()
    {
        string path = SavedFilePath();
        if (path.Length == 0 || Runtime is not { } runtime) return null;
        var bytes = runtime.Data.ReadAllBytes(path);
        if (bytes is null) return null;
        var texture = new Texture2D(2, 2);
        if (!texture.LoadImage(bytes))
        {
            runtime.Log.Error($"The photo of marker '{id}' is not a readable picture");
            return null;
        }
        texture.Name = id + PhotoFileSuffix;
        return texture;
    }

    public Texture2D? GetSavedImage()
    {
        if (_savedImage is not null) return _savedImage;
        _savedImage = LoadImage();
        return _savedImage;
    }

    public override string ToString() =>
        id + "," + marker_type + " lat:" + lat().ToString("G15", CultureInfo.InvariantCulture) +
        " lon:" + lon().ToString("G15", CultureInfo.InvariantCulture);

    /// <summary>
    /// Ids name files, preference keys and resources, so only plain file names are accepted: no folders, no "..",
    /// no control characters, not empty, and the photo file name made from it is plain too.
    /// </summary>
    public static bool IsValidId(string? id) =>
        DataFolder.IsPlainFileName(id) && DataFolder.IsPlainFileName(id + PhotoFileSuffix) && id!.Trim().Length == id.Length;
}

/// <summary>The stored progress of one marker.</summary>
public sealed class GameNavMarkerState
{
    public bool isVisited;
    public string? photoName;
    public string? photoDescription;
    public string? photoRating;

    public GameNavMarkerState() { }

    public GameNavMarkerState(GameNavMarker marker)
    {
        isVisited = marker.isVisited;
        photoName = marker.photoName;
        photoDescription = marker.photoDescription;
        photoRating = marker.photoRating;
    }
}
