using System.Globalization;
using System.Text;

namespace Velmoran.Desktop.Recording;

/// <summary>
/// Starting and stopping a recording, and saving its files whole through the durable writer (checkpoints too).
/// </summary>
public sealed partial class VisitRecorder
{
    /// <summary>Starts recording into <paramref name="path"/> (and its .gpx); false when a recording is already on.</summary>
    public bool Start(string path)
    {
        if (_recording) return false;
        var clock = _runtime.Clock;
        double now = clock.TimeExact;
        ScriptPath = Path.GetFullPath(path);
        GpxPath = GpxPathFor(ScriptPath);
        _recording = true;
        if (_input is not null) { _input.Capturing = true; _input.Clear(); }
        _text.Clear();
        LineCount = 0;
        _screens = 0;
        _startTime = _scriptTime = _lastCheckpoint = now;
        _linesAtCheckpoint = 0;
        _gpx = new GpxTrackWriter { Start = clock.Now };
        _prefsAtStart = SnapshotPreferences();
        _scene = _runtime.Scene;
        _pendingScene = null;
        _touchActive = false;
        _focused = _runtime.UI.Focused;
        _focusedText = _focused?.Text ?? "";

        Comment($"velmoran recording of {clock.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} (the clock's local time)");
        Comment($"replay: velmoran --headless --fast{ReplayOptions} --script {Path.GetFileName(ScriptPath)}");
        if (now > 0.5) Comment($"started {ScriptText.Seconds(now)} s into the run: a replay has to start from the same state");
        if (!_phone.CanWalk) Comment($"positions came from {_phone.LocationDescription}: replay with the same --location (the walk is in {Path.GetFileName(GpxPath)})");

        var (lat, lon) = Place();
        _walk.Reset(lat, lon, now);
        if (lat != 0 || lon != 0)
        {
            _gpx.Add(lat, lon, 0);
            if (_phone.CanWalk) Line($"position {ScriptText.Number(lat)} {ScriptText.Number(lon)}", 0);
        }
        _writtenHeading = _seenHeading = _phone.Heading;
        _writtenPitch = _seenPitch = _phone.Pitch;
        _turnPending = false;
        Line($"face {ScriptText.Number(_phone.Heading)} {ScriptText.Number(_phone.Pitch)}", 0);
        if (_scene is not null) SceneLine(_scene.Name);

        Status.StartedAt = now;
        Status.FileName = Path.GetFileName(ScriptPath);
        Status.IsRecording = true;
        Status.Lines = LineCount;
        _runtime.Log.Info($"Recording the visit to {ScriptPath} (F9 stops)");
        // The file is there from the start; and the saving and comparing are done once now, so that stopping, later,
        // does not have to prepare them in its frame.
        Save(final: false);
        PreferenceLines(new List<string>());
        return true;
    }

    /// <summary>
    /// Ends the recording: what is under way is written, then a wait to now, the open scene and the preferences that
    /// changed as expectations; the script and the track go to the durable writer (finished by the exit if it comes next).
    /// </summary>
    public void Stop()
    {
        if (!_recording) return;
        double now = _runtime.Clock.TimeExact;
        Sample(now);
        FinishFocus(now);
        FlushMotion(now);
        FlushScene(now);
        At(now);
        if (_runtime.Scene is { } scene) SceneLine(scene.Name);
        ExpectPreferences();
        var (lat, lon) = Place();
        _gpx.Add(lat, lon, now - _startTime);
        _recording = false;
        if (_input is not null) { _input.Capturing = false; _input.Clear(); }
        Status.IsRecording = false;
        Save(final: true);
        _runtime.Log.Info($"Recording stopped after {ScriptText.Seconds(now - _startTime)} s: {ScriptPath} ({LineCount} lines) and {GpxPath} ({_gpx.Count} points)");
    }

    /// <summary>
    /// Hands the script and the track as they are now to the durable writer. The frame only copies them; they are
    /// encoded on a worker thread (the writer counts them as being prepared, so the exit waits for them), and a save
    /// never replaces a later one.
    /// </summary>
    private void Save(bool final)
    {
        if (ScriptPath is not { } script || GpxPath is not { } gpx) return;
        string text;
        var track = _gpx.Snapshot();
        if (final) text = _text.ToString();
        else
        {
            // A checkpoint also holds the walk under way, up to now, without ending it.
            var more = new StringBuilder();
            if (_phone.CanWalk && _walk.TryPeekStretch(out var open))
            {
                double gap = open.FromTime - _scriptTime;
                if (gap >= 0.0005) more.Append("wait ").Append(ScriptText.Seconds(gap)).Append('\n');
                more.Append("walk ").Append(ScriptText.Number(open.ToLatitude)).Append(' ').Append(ScriptText.Number(open.ToLongitude))
                    .Append(' ').Append(ScriptText.Number(open.Speed)).Append('\n');
            }
            if (_walk.TryPeekStretch(out var seen))
            {
                track.Add(seen.FromLatitude, seen.FromLongitude, seen.FromTime - _startTime);
                track.Add(seen.ToLatitude, seen.ToLongitude, seen.ToTime - _startTime);
            }
            text = _text.ToString() + more + "# (recording under way: the lines above are what was recorded by now)\n";
        }
        string name = Path.GetFileNameWithoutExtension(script);
        long order = ++_saves;
        var writer = _runtime.Writer;
        var log = _runtime.Log;
        writer.BeginPreparing(script);
        void Save()
        {
            try
            {
                byte[] scriptBytes = new UTF8Encoding(false).GetBytes(text), trackBytes = track.ToBytes(name);
                lock (_saveGate)
                {
                    if (order < _savedOrder) return;
                    _savedOrder = order;
                    writer.Enqueue(script, scriptBytes, ok =>
                    {
                        // Said when saving starts to fail, not at every checkpoint that fails again.
                        if (!ok && !_saveFailing) log.Error($"The recording {Path.GetFileName(script)} could not be saved");
                        _saveFailing = !ok;
                    });
                    writer.Enqueue(gpx, trackBytes);
                }
            }
            catch (Exception e)
            {
                writer.RecordFailure(script, $"the recording could not be prepared: {e.Message}");
            }
            finally { writer.EndPreparing(script); }
        }
        // A fast run is a test run: its writes happen in order on the main loop, so runs repeat exactly.
        if (writer.IsSynchronous) Save();
        else ThreadPool.UnsafeQueueUserWorkItem(_ => Save(), null);
    }

    private readonly object _saveGate = new();
    private volatile bool _saveFailing;
    private long _saves, _savedOrder;

    /// <summary>F9: stops the recording under way, or starts one in the recordings folder.</summary>
    public void Toggle()
    {
        if (_recording) { Stop(); return; }
        if (RecordingsFolder is not { } folder)
        {
            _runtime.Log.Warn("No recording started: there is no folder to keep it in (the data folder is read-only); give --record FILE");
            return;
        }
        string stamp = _runtime.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, $"recording-{stamp}.txt");
        for (int n = 2; File.Exists(path) || File.Exists(GpxPathFor(path)); n++) path = Path.Combine(folder, $"recording-{stamp}-{n}.txt");
        Start(path);
    }
}
