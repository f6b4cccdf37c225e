using System.Text;
using Velmoran.Engine;

namespace Velmoran.Game;

/// <summary>
/// Where the visitor's progress in the map game is kept. A game whose progress fits one preference value keeps it
/// under "GameMarkersState", every marker in table order. A larger game keeps it in the progress files of
/// persistent/game-progress/: each id belongs to one of <see cref="FileCount"/> files by a fixed hash of the id, and
/// a file holds, in the same member form, the markers of its ids that have progress. A visit then writes one small
/// file off the frame loop, whatever the number of markers. Loading reads both (the files first, then the preference,
/// which is the newer when both hold a marker); a save that changes where the progress lives carries every marker
/// with progress over, so nothing is lost between the two.
/// </summary>
internal sealed class MarkerProgress
{
    public const string FolderName = "game-progress";
    public const int FileCount = 1024;
    /// <summary>Games up to this many markers try the preference first: their text is a few tens of thousands of characters.</summary>
    public const int PreferenceMarkerLimit = 512;

    private readonly Runtime _runtime;
    private readonly string _folder;
    // Files of this folder that hold progress (written or found), so clearing touches only those.
    private readonly HashSet<int> _filled = new();
    private List<GameNavMarker>[]? _byFile;
    private MarkerTable? _groupedTable;

    public MarkerProgress(Runtime runtime)
    {
        _runtime = runtime;
        _folder = Path.Combine(runtime.Data.PersistentPath, FolderName);
    }

    private PreferenceStore Prefs => _runtime.Preferences;

    /// <summary>The file an id belongs to: FNV-1a over its UTF-16 code units, the same in every run.</summary>
    public static int FileOf(string id)
    {
        uint h = 2166136261;
        foreach (char c in id)
        {
            h = (h ^ (uint)(c & 0xFF)) * 16777619;
            h = (h ^ (uint)(c >> 8)) * 16777619;
        }
        return (int)(h % FileCount);
    }

    public static string FileName(int index) => "progress-" + index.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + ".json";

    private string PathOf(int index) => Path.Combine(_folder, FileName(index));

    /// <summary>
    /// Applies the stored progress to the markers of <paramref name="markers"/>; false with the reason when a stored
    /// text cannot be read (nothing is applied then).
    /// </summary>
    public bool Load(MarkerTable markers, out string error)
    {
        error = "";
        var found = new List<(int Index, Dictionary<string, GameNavMarkerState> States)>();
        foreach (int i in ExistingFiles())
        {
            // Every file there counts, readable or not, so that clearing after a failed load empties it too.
            _filled.Add(i);
            var bytes = _runtime.Data.ReadAllBytes(PathOf(i));
            if (bytes is null) continue;
            if (!MarkersConfig.TryReadState(Encoding.UTF8.GetString(bytes), out var states, out string why))
            {
                error = $"{FolderName}/{FileName(i)}: {why}";
                return false;
            }
            if (states.Count > 0) found.Add((i, states));
        }
        Dictionary<string, GameNavMarkerState>? preferred = null;
        if (Prefs.HasKey(GameMapManager.StateKey) &&
            !MarkersConfig.TryReadState(Prefs.GetString(GameMapManager.StateKey), out preferred, out error))
            return false;

        foreach (var (_, states) in found) Apply(markers, states);
        if (preferred is not null) Apply(markers, preferred);
        return true;
    }

    /// <summary>Indices of the progress files in the folder, in order; names of any other form are not ours and are left alone.</summary>
    private List<int> ExistingFiles()
    {
        var indices = new List<int>();
        foreach (var name in _runtime.Data.ListFiles(_folder, "progress-*.json"))
        {
            if (name.Length == FileName(0).Length &&
                int.TryParse(name.AsSpan(9, 4), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int i) &&
                i < FileCount && name == FileName(i))
                indices.Add(i);
        }
        indices.Sort();
        return indices;
    }

    private static void Apply(MarkerTable markers, Dictionary<string, GameNavMarkerState> states)
    {
        foreach (var (id, state) in states)
            if (markers.TryGetValue(id, out var marker))
            {
                marker.applyState(state);
                marker.progressStored = true;
            }
    }

    /// <summary>Stores the progress after <paramref name="changed"/> (or, when null, every marker) changed.</summary>
    public void Save(MarkerTable markers, GameNavMarker? changed)
    {
        if (markers.Count <= PreferenceMarkerLimit)
        {
            string text = MarkersConfig.WriteState(markers);
            if (text.Length <= PreferenceBounds.MaxValueLength && Prefs.SetString(GameMapManager.StateKey, text))
            {
                foreach (var marker in markers) marker.progressStored = true;
                // Progress files left from a larger form of the game would otherwise come back at the next load.
                ClearFiles();
                return;
            }
        }
        bool moving = Prefs.HasKey(GameMapManager.StateKey);
        var byFile = Group(markers);
        if (moving || changed is null)
        {
            for (int i = 0; i < FileCount; i++)
                if (HasProgress(byFile[i]) || _filled.Contains(i)) WriteFile(i, byFile[i]);
            Prefs.DeleteKey(GameMapManager.StateKey);
        }
        else
        {
            changed.progressStored = true;
            WriteFile(FileOf(changed.id), byFile[FileOf(changed.id)]);
        }
    }

    /// <summary>Forgets all progress: the preference goes, and every progress file that holds some is emptied.</summary>
    public void Clear()
    {
        Prefs.DeleteKey(GameMapManager.StateKey);
        ClearFiles();
    }

    private void ClearFiles()
    {
        // Emptied through the writer rather than deleted, so a write still queued cannot bring old progress back.
        foreach (int i in _filled) _runtime.Data.WriteInBackground(PathOf(i), "{}"u8);
        _filled.Clear();
    }

    private static bool HasProgress(List<GameNavMarker> markers)
    {
        foreach (var m in markers) if (HasProgress(m)) return true;
        return false;
    }

    private static bool HasProgress(GameNavMarker m) =>
        m.progressStored || m.isVisited || m.photoName is not null || m.photoDescription is not null || m.photoRating is not null;

    private void WriteFile(int index, List<GameNavMarker> markers)
    {
        var sb = new StringBuilder(2 + 96 * markers.Count);
        sb.Append('{');
        foreach (var m in markers)
        {
            if (!HasProgress(m)) continue;
            m.progressStored = true;
            if (sb.Length > 1) sb.Append(',');
            MarkersConfig.AppendState(sb, m);
        }
        sb.Append('}');
        if (sb.Length > 2) _filled.Add(index);
        else _filled.Remove(index);
        _runtime.Data.WriteInBackground(PathOf(index), Encoding.UTF8.GetBytes(sb.ToString()));
    }

    /// <summary>The markers of each file, in table order; made once per marker table.</summary>
    private List<GameNavMarker>[] Group(MarkerTable markers)
    {
        if (_byFile is not null && ReferenceEquals(_groupedTable, markers)) return _byFile;
        var byFile = new List<GameNavMarker>[FileCount];
        for (int i = 0; i < FileCount; i++) byFile[i] = new List<GameNavMarker>();
        foreach (var m in markers) byFile[FileOf(m.id)].Add(m);
        _byFile = byFile;
        _groupedTable = markers;
        return byFile;
    }
}
