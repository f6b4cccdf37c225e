using System.Globalization;

namespace Velmoran.Desktop.Recording;

/// <summary>The preferences that changed during the recording, as expect-pref lines at its end.</summary>
public sealed partial class VisitRecorder
{
    private Dictionary<string, object?> SnapshotPreferences()
    {
        var prefs = _runtime.Preferences;
        var d = new Dictionary<string, object?>(prefs.Count, StringComparer.Ordinal);
        foreach (var key in prefs.Keys) d[key] = prefs.GetValue(key);
        return d;
    }

    /// <summary>An expect-pref line for every preference that is new or changed since the start; a comment for each one deleted.</summary>
    private void ExpectPreferences()
    {
        var lines = new List<string>();
        PreferenceLines(lines);
        foreach (var line in lines) Line(line, 0);
    }

    /// <summary>The lines <see cref="ExpectPreferences"/> writes, in key order.</summary>
    private void PreferenceLines(List<string> lines)
    {
        var prefs = _runtime.Preferences;
        var keys = new List<string>(prefs.Count);
        foreach (var key in prefs.Keys) keys.Add(key);
        keys.Sort(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            var value = prefs.GetValue(key);
            if (_prefsAtStart.TryGetValue(key, out var before) && Equals(before, value)) continue;
            string? text = value switch
            {
                string s => s,
                int i => i.ToString(CultureInfo.InvariantCulture),
                float f => ScriptText.Number(f),
                _ => null,
            };
            if (text is null) continue;
            if (!ScriptText.IsName(key)) lines.Add($"# preference \"{Clip(key)}\" changed (its key cannot be written in a script)");
            else if (!ScriptText.IsLineText(text)) lines.Add($"# preference {key} changed to a text of several lines (not checked)");
            else lines.Add($"expect-pref {key} {text}");
        }
        var deleted = new List<string>();
        foreach (var key in _prefsAtStart.Keys) if (!prefs.HasKey(key)) deleted.Add(key);
        deleted.Sort(StringComparer.Ordinal);
        foreach (var key in deleted) lines.Add($"# preference {Clip(key)} was deleted");
    }
}
