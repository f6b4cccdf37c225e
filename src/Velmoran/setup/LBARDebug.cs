using System.Collections;
using System.Globalization;
using Velmoran.Ar;
using Velmoran.Geo;

namespace Velmoran.Setup;

/// <summary>
/// The on-site setup panel: geo-anchored objects register with it by name; while setup mode is on its toolbar
/// lists them, and its form edits the chosen object's placement and viewing restrictions, stores the result as the
/// object's calibrated record and re-places the object at once.
/// </summary>
public class LBARDebug : Behaviour
{
    public const string ErrorReadingValues = "Error reading values";
    public const string NoTarget = "Could not find setup target";
    public const string NoTargetScript = "Could not find setup target script";
    public const string DraftRestored = "Unsaved edits restored; Save to keep them";
    public const string Saved = "Saved";
    public const string Saving = "Saving…";
    public const string NotSaved = "Not saved: the data folder cannot be written; the values stay in the form";
    public const string NotSavedReadOnly = "Not saved: the data folder is open read-only. The values stay in the form";

    public UIDropdown? SetupDropdown;
    protected readonly WaitSeconds intervalGPS = new(0.5f);
    public readonly List<string> registeredObjects = new();
    public bool initialized;
    public string? targetLBROObjectName;
    public SceneObject? targetLBROObject;
    public LBARObjectNew? targetLBROObjectScript;
    public SceneObject? SetupPanel, ToolbarPanel;
    public UIText? validationStatusText;
    public UIText? GPSLat, GPSLon;
    public UIText? DemoLat, DemoLon;
    public UIInputField? CopyConfig;
    /// <summary>Scene setting: the toolbar opens with the scene in setup mode. The map game keeps it hidden until the staff gesture reveals it, so it never covers the game.</summary>
    public bool showToolbarOnOpen = true;

    public UIInputField? latText, lonText, coordinateYText;
    public UIInputField? initialRotationAxisXText, initialRotationAxisYText, initialRotationAxisZText;
    public UIInputField? scaleXText, scaleYText, scaleZText;
    public UIInputField? LockDistanceChange, LockDirectionChange;
    public UIToggle? viewingLocationeRestrictionEnabledToggle;
    public UIInputField? viewingLocationLatitudeText, viewingLocationLongitudeText, viewingLocationRadiusText;
    public UIToggle? viewingTimeRestrictionEnabledToggle;
    public UIInputField? viewingTimeSecondsText;

    private double _shownLat = double.NaN, _shownLon = double.NaN;
    // What the form showed when it was last filled or saved: anything else in it is an unsaved edit.
    private FormDraft? _filled;
    private bool _formFound;

    protected override void OnCreate()
    {
        Operation("RegisterObject", name => RegisterObject(name ?? ""));
        SetupDropdown = Find<UIDropdown>("SetupDropdown");
        StartTask(CreationTask());
    }

    protected virtual IEnumerator CreationTask()
    {
        FindPanels();
        ToolbarPanel?.SetActive(Runtime.GlobalSettings.debugMode && showToolbarOnOpen);
        SetupPanel?.SetActive(false);
        return LivePosition();
    }

    /// <summary>The form's panel, the toolbar and the status line, found by their objects' names.</summary>
    protected void FindPanels()
    {
        SetupPanel = Find("SetupPanel");
        ToolbarPanel = Find("ToolbarPanel");
        validationStatusText = Find<UIText>("ValidationStatusText");
    }

    /// <summary>While the form shows, the live position of the location provider, every half second.</summary>
    protected IEnumerator LivePosition()
    {
        while (true)
        {
            if (SetupPanel is { ActiveSelf: true }) ShowLivePosition();
            yield return intervalGPS;
        }
    }

    private void ShowLivePosition()
    {
        EnsureFormFields();
        var location = Runtime.Devices.Location;
        // Texts are made only when the position changed, so a standing visitor costs nothing.
        if (location.Latitude != _shownLat && GPSLat is not null) GPSLat.Text = Number(_shownLat = location.Latitude);
        if (location.Longitude != _shownLon && GPSLon is not null) GPSLon.Text = Number(_shownLon = location.Longitude);
    }

    protected override void OnFrame()
    {
        ShowSaveOutcome();
        if (initialized) return;
        if (SetupDropdown is not null) PopulateDropdown(SetupDropdown);
        initialized = true;
    }

    private void RegisterObject(string name)
    {
        registeredObjects.Add(name);
        initialized = false;
    }

    private void PopulateDropdown(UIDropdown dropdown)
    {
        dropdown.ClearOptions();
        dropdown.AddOptions(registeredObjects);
    }

    /// <summary>Opens the form for the object chosen in the toolbar's list; the argument is not used.</summary>
    public void OpenSetupPanel(string targetObjectName)
    {
        _ = targetObjectName;
        targetLBROObjectName = Find<UIDropdown>("SetupDropdown")?.SelectedText ?? "";
        SetupPanel?.SetActive(true);
        ToolbarPanel?.SetActive(false);
        FindFormFields();
        _shownLat = _shownLon = double.NaN;
        ShowDemoStart();
        SetStatus("");

        targetLBROObject = Find(targetLBROObjectName);
        targetLBROObjectScript = targetLBROObject?.Get<LBARObjectNew>();
        if (targetLBROObject is null) { SetStatus(NoTarget); return; }
        if (targetLBROObjectScript is null) { SetStatus(NoTargetScript); return; }
        _filled = null;
        // A save of the form shown before is not this form's to report.
        _savingShown = false;
        _unsavedFilled = null;
        if (SetupDrafts.For(Runtime).TryTake(targetLBROObjectScript.uid, out var draft))
        {
            PutDraft(draft);
            SetStatus(DraftRestored);
            Log.Info($"Setup: unsaved edits of {targetLBROObjectScript.uid} restored");
            return;
        }

        FillFromStoredRecord(targetLBROObjectScript);
        _filled = TakeDraft();
    }

    /// <summary>The object's calibrated record, else its default one; without a readable one the form keeps its values.</summary>
    private void FillFromStoredRecord(LBARObjectNew target)
    {
        if (StoredRecord(target) is { } record) InitWithParams(record);
    }

    /// <summary>
    /// The record the form opens with: the object's calibrated one, else its default one; null (with a log line when
    /// the text is unreadable) when neither can be read.
    /// </summary>
    private LBARObjectParameters? StoredRecord(LBARObjectNew target)
    {
        string key = target.InitParamsKey();
        if (!Prefs.HasKey(key))
        {
            key = target.InitDeafaultParamsKey();
            if (!Prefs.HasKey(key)) return null;
        }
        if (LBARObjectParameters.TryFromJson(Prefs.GetString(key), out var record, out string error)) return record;
        Log.Error($"Setup: the record under \"{key}\" is unreadable ({error}); the form keeps its values");
        return null;
    }

    /// <summary>The demo start coordinate at the time of opening; the demo panel has none.</summary>
    protected virtual void ShowDemoStart()
    {
        DemoLat = Find<UIText>("DemoLat");
        DemoLon = Find<UIText>("DemoLon");
        if (DemoLat is not null) DemoLat.Text = Number(Runtime.GlobalSettings.demoStartLat);
        if (DemoLon is not null) DemoLon.Text = Number(Runtime.GlobalSettings.demoStartLon);
    }

    /// <summary>Finds the form's fields the first time they are needed.</summary>
    private void EnsureFormFields()
    {
        if (!_formFound) FindFormFields();
    }

    /// <summary>The form's fields, each found by its object's name.</summary>
    private void FindFormFields()
    {
        _formFound = true;
        GPSLat = Find<UIText>("GPSLat");
        GPSLon = Find<UIText>("GPSLon");
        latText = Find<UIInputField>("TargetLat");
        lonText = Find<UIInputField>("TargetLon");
        coordinateYText = Find<UIInputField>("CoordinateY");
        initialRotationAxisXText = Find<UIInputField>("InitialRotationAxisX");
        initialRotationAxisYText = Find<UIInputField>("InitialRotationAxisY");
        initialRotationAxisZText = Find<UIInputField>("InitialRotationAxisZ");
        scaleXText = Find<UIInputField>("ScaleX");
        scaleYText = Find<UIInputField>("ScaleY");
        scaleZText = Find<UIInputField>("ScaleZ");
        LockDistanceChange = Find<UIInputField>("LockDistanceChange");
        LockDirectionChange = Find<UIInputField>("LockDirectionChange");
        viewingLocationeRestrictionEnabledToggle = Find<UIToggle>("ToggleLocation");
        viewingLocationLatitudeText = Find<UIInputField>("ViewingLat");
        viewingLocationLongitudeText = Find<UIInputField>("ViewingLon");
        viewingLocationRadiusText = Find<UIInputField>("ViewingRadius");
        viewingTimeRestrictionEnabledToggle = Find<UIToggle>("ToggleTime");
        viewingTimeSecondsText = Find<UIInputField>("ViewingTime");
        CopyConfig = Find<UIInputField>("CopyConfig");
    }

    /// <summary>Fills the form from a record.</summary>
    public void InitWithParams(LBARObjectParameters initParams)
    {
        EnsureFormFields();
        PutDraft(DraftOf(initParams));
        UpdateCopyConfig(initParams);
    }

    /// <summary>What the form shows for a record: its numbers in the current culture, its two flags.</summary>
    public static FormDraft DraftOf(LBARObjectParameters r) => new(
    [
        Number(r.targetLatitude), Number(r.targetLongitude), Number(r.coordinateY),
        Number(r.initialRotationX), Number(r.initialRotationY), Number(r.initialRotationZ),
        Number(r.scaleX), Number(r.scaleY), Number(r.scaleZ),
        Number(r.distanceChangeLockDistance), Number(r.displayDirectionLockDistance),
        Number(r.viewingLocationLatitude), Number(r.viewingLocationLongitude), Number(r.viewingLocationRadius),
        Number(r.viewingTimeSeconds),
    ], r.viewingLocationsRestrictionEnabled, r.viewingTimeRestrictionEnabled);

    /// <summary>Places of the form's texts in a <see cref="FormDraft"/> (the order of <see cref="InputFields"/>).</summary>
    private const int TargetLatField = 0, TargetLonField = 1, ViewingLatField = 11, ViewingLonField = 12;

    private UIInputField?[] InputFields() =>
    [
        latText, lonText, coordinateYText, initialRotationAxisXText, initialRotationAxisYText, initialRotationAxisZText,
        scaleXText, scaleYText, scaleZText, LockDistanceChange, LockDirectionChange,
        viewingLocationLatitudeText, viewingLocationLongitudeText, viewingLocationRadiusText, viewingTimeSecondsText,
    ];

    /// <summary>What the form holds now.</summary>
    public FormDraft TakeDraft()
    {
        var fields = InputFields();
        var texts = new string[fields.Length];
        for (int i = 0; i < fields.Length; i++) texts[i] = fields[i]?.Text ?? "";
        return new FormDraft(texts, viewingLocationeRestrictionEnabledToggle?.IsOn ?? false, viewingTimeRestrictionEnabledToggle?.IsOn ?? false);
    }

    private void PutDraft(FormDraft draft)
    {
        var fields = InputFields();
        for (int i = 0; i < fields.Length && i < draft.Texts.Length; i++) Put(fields[i], draft.Texts[i]);
        viewingLocationeRestrictionEnabledToggle?.SetIsOnWithoutNotify(draft.LocationOn);
        viewingTimeRestrictionEnabledToggle?.SetIsOnWithoutNotify(draft.TimeOn);
    }

    /// <summary>The open form holds edits that were not saved.</summary>
    public bool HasUnsavedEdits =>
        SetupPanel is { ActiveSelf: true } && targetLBROObjectScript is not null && latText is not null && !TakeDraft().SameAs(_filled);

    /// <summary>The visit ends (for whatever reason) with the form open: its unsaved edits wait for the object's next form.</summary>
    protected override void OnDestroy()
    {
        if (!HasUnsavedEdits) return;
        string uid = targetLBROObjectScript!.uid;
        SetupDrafts.For(Runtime).Keep(uid, TakeDraft());
        Log.Info($"Setup: the visit ended with unsaved edits of {uid}; they come back when its form opens again");
    }

    public void UpdateCopyConfig(LBARObjectParameters initParams)
    {
        EnsureFormFields();
        CopyConfig?.SetTextWithoutNotify(initParams.ToJson());
    }

    /// <summary>Validates the form, stores the record as the object's calibration and re-places the object.</summary>
    public void Save()
    {
        var target = targetLBROObjectScript;
        if (target is null) return;
        if (!TryReadRecord(target.uid, TakeDraft(), out var record))
        {
            SetStatus(ErrorReadingValues);
            return;
        }
        var before = _filled;
        _filled = TakeDraft();
        if (!Store(target, record)) _filled = before;
    }

    /// <summary>
    /// The record that saving a form showing <paramref name="draft"/> stores: a new record of <paramref name="uid"/>
    /// with every field the form shows, parsed under the current culture (A: the placement fields, B: the viewing
    /// area when its toggle is on, C: the viewing time when its toggle is on); false when a text does not parse.
    /// </summary>
    public static bool TryReadRecord(string uid, FormDraft draft, out LBARObjectParameters record)
    {
        var t = draft.Texts;
        string T(int i) => i < t.Length ? t[i] : "";
        record = new LBARObjectParameters(uid);
        bool a = Parse(T(0), out record.targetLatitude)
                 && Parse(T(1), out record.targetLongitude)
                 && Parse(T(2), out record.coordinateY)
                 && Parse(T(3), out record.initialRotationX)
                 && Parse(T(4), out record.initialRotationY)
                 && Parse(T(5), out record.initialRotationZ)
                 && Parse(T(6), out record.scaleX)
                 && Parse(T(7), out record.scaleY)
                 && Parse(T(8), out record.scaleZ)
                 && Parse(T(9), out record.distanceChangeLockDistance)
                 && Parse(T(10), out record.displayDirectionLockDistance);

        record.viewingLocationsRestrictionEnabled = draft.LocationOn;
        bool b = true;
        if (record.viewingLocationsRestrictionEnabled)
        {
            b = Parse(T(11), out record.viewingLocationLatitude)
                && Parse(T(12), out record.viewingLocationLongitude)
                && Parse(T(13), out record.viewingLocationRadius);
        }
        record.viewingTimeRestrictionEnabled = draft.TimeOn;
        bool c = !record.viewingTimeRestrictionEnabled || Parse(T(14), out record.viewingTimeSeconds);
        return a && b && c;
    }

    /// <summary>
    /// Stores a record as the object's calibration and applies it: the JSON under its "_initParams" key (and in
    /// "CopyConfig" while the form shows this object), "unlock-stopped" back to 0 so the viewing restrictions apply
    /// again, and the object re-reads the record and re-places itself at once.
    /// False when the store refused the record (it passes a bound); the form then says it was not saved. Otherwise
    /// the form says "Saving…" until the preferences file has it, then "Saved" (or that the folder did not take it).
    /// </summary>
    private bool Store(LBARObjectNew target, LBARObjectParameters record)
    {
        string json = record.ToJson();
        if (!Prefs.SetString(target.InitParamsKey(), json))
        {
            SetStatus("Not saved: " + Prefs.LastRefusal);
            return false;
        }
        if (target == targetLBROObjectScript)
        {
            EnsureFormFields();
            CopyConfig?.SetTextWithoutNotify(json);
        }
        Prefs.SetInt(LBARObjectNew.UnlockKey, 0);
        target.ResetValues();
        // An earlier "Error reading values" must not stand over a save that went through.
        _savingVersion = Prefs.Version;
        _savingShown = target == targetLBROObjectScript;
        ShowSaveOutcome();
        return true;
    }

    // The preference version that holds the last save, until the file has it; whether the form shows that save.
    private long _savingVersion;
    private bool _savingShown;
    private FormDraft? _unsavedFilled;

    /// <summary>
    /// Tells the form's save apart from its landing on disk: "Saved" only once the preferences file holds it. While
    /// the folder does not take the write the form says so and its values count as unsaved edits; the store keeps
    /// trying, and a later success says "Saved".
    /// </summary>
    private void ShowSaveOutcome()
    {
        if (_savingVersion == 0) return;
        if (Prefs.SavedVersion >= _savingVersion)
        {
            _savingVersion = 0;
            if (_unsavedFilled is not null) { _filled = _unsavedFilled; _unsavedFilled = null; }
            if (_savingShown) SetStatus(Saved);
            return;
        }
        if (!_savingShown) return;
        if (Prefs.IsReadOnly) { SetStatus(NotSavedReadOnly); KeepAsUnsaved(); }
        else if (Prefs.IsSaveFailing) { SetStatus(NotSaved); KeepAsUnsaved(); }
        else SetStatus(Saving);
    }

    /// <summary>The form's values are not on disk: they count as unsaved edits until the store has written them.</summary>
    private void KeepAsUnsaved()
    {
        if (_unsavedFilled is not null || _filled is null) return;
        _unsavedFilled = _filled;
        _filled = null;
    }

    /// <summary>Which point of a placement a move takes: where the content stands, or the centre of its viewing area.</summary>
    public enum PlacementPoint { Target, Viewing }

    /// <summary>
    /// Moves an object's content (or the centre of its viewing area) to a coordinate and saves it as the form's Save
    /// would with the object's stored record in the form and the new coordinate typed in: the same record, the same
    /// keys, the same effect on the visit. When the form is open on this object it shows the new coordinate (its other
    /// unsaved edits stay unsaved edits). False, changing nothing, when the object has no readable stored record, or
    /// the viewing area is off.
    /// </summary>
    public bool MovePlacement(LBARObjectNew target, PlacementPoint which, double latitude, double longitude)
    {
        if (StoredRecord(target) is not { } stored) return false;
        if (which == PlacementPoint.Viewing && !stored.viewingLocationsRestrictionEnabled) return false;
        var draft = DraftOf(stored);
        int latField = which == PlacementPoint.Target ? TargetLatField : ViewingLatField;
        int lonField = which == PlacementPoint.Target ? TargetLonField : ViewingLonField;
        string latText = Number(latitude), lonText = Number(longitude);
        draft.Texts[latField] = latText;
        draft.Texts[lonField] = lonText;
        if (!TryReadRecord(target.uid, draft, out var record))
        {
            SetStatus(ErrorReadingValues);
            return false;
        }
        if (!Store(target, record)) return false;
        Log.Info($"Setup: {target.uid} {(which == PlacementPoint.Target ? "moved" : "viewing point moved")} to {latText}, {lonText} on the site map");
        if (target == targetLBROObjectScript && SetupPanel is { ActiveSelf: true })
        {
            var fields = InputFields();
            Put(fields[latField], latText);
            Put(fields[lonField], lonText);
            if (_filled is not null)
            {
                var texts = (string[])_filled.Texts.Clone();
                texts[latField] = latText;
                texts[lonField] = lonText;
                _filled = _filled with { Texts = texts };
            }
        }
        return true;
    }

    /// <summary>Fills the form from the object's built-in defaults; nothing is stored until Save.</summary>
    public void ResetToDefault()
    {
        var target = targetLBROObjectScript;
        if (target is null) return;
        string key = target.InitDeafaultParamsKey();
        if (!Prefs.HasKey(key)) return;
        if (LBARObjectParameters.TryFromJson(Prefs.GetString(key), out var record, out _)) InitWithParams(record);
    }

    /// <summary>The live position into the object's target coordinate.</summary>
    public void CopyGPSCoordinates()
    {
        var location = Runtime.Devices.Location;
        EnsureFormFields();
        Put(latText, Number(location.Latitude));
        Put(lonText, Number(location.Longitude));
    }

    /// <summary>The live position into the centre of the viewing area.</summary>
    public void CopyGPSCoordinatesLocationRestriction()
    {
        var location = Runtime.Devices.Location;
        EnsureFormFields();
        Put(viewingLocationLatitudeText, Number(location.Latitude));
        Put(viewingLocationLongitudeText, Number(location.Longitude));
    }

    /// <summary>Puts the record's JSON on the clipboard, so a calibration can be taken off the device.</summary>
    public void CopyConfigToClipboard()
    {
        EnsureFormFields();
        var text = CopyConfig?.Text;
        if (string.IsNullOrEmpty(text)) return;
        Runtime.Devices.Clipboard.Text = text;
        SetStatus("Record copied to the clipboard");
    }

    public void Close()
    {
        SetupPanel?.SetActive(false);
        ToolbarPanel?.SetActive(true);
    }

    public void Return() => Runtime.LoadScene(SceneNames.Start);

    protected void SetStatus(string text)
    {
        if (validationStatusText is not null) validationStatusText.Text = text;
    }

    private static void Put(UIInputField? field, string text) => field?.SetTextWithoutNotify(text);

    /// <summary>Staff numbers: the current culture, every number style but hexadecimal.</summary>
    public static bool Parse(UIInputField? field, out double value) => Parse(field?.Text, out value);

    public static bool Parse(UIInputField? field, out float value) => Parse(field?.Text, out value);

    public static bool Parse(string? text, out double value) =>
        double.TryParse(text, NumberStyles.Any, CultureInfo.CurrentCulture, out value);

    public static bool Parse(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Any, CultureInfo.CurrentCulture, out value);

    public static string Number(double value) => value.ToString(CultureInfo.CurrentCulture);
    public static string Number(float value) => value.ToString(CultureInfo.CurrentCulture);
}
