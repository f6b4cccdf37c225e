using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Velmoran.Geo;

/// <summary>
/// The placement record of one geo-anchored AR object: where it stands, how it is turned and scaled, how it follows
/// the visitor, from where and for how long it may be viewed, and where photos of a game character aim.
/// Kept as compact JSON in the preference store (<see cref="ToJson"/>, <see cref="FromJson(string?)"/>).
/// </summary>
public sealed class LBARObjectParameters
{
    // Stored members, in the order of the stored form.
    public double targetLatitude;
    public double targetLongitude;
    public float coordinateY;
    public float initialRotationX;
    /// <summary>Euler angle about Y; 360 and 720 select a facing mode of the anchored object.</summary>
    public float initialRotationY;
    public float initialRotationZ;
    public float scaleX;
    /// <summary>Scale along Y, also applied along Z (see <see cref="targetScale"/>).</summary>
    public float scaleY;
    /// <summary>Stored, shown and edited, but not applied.</summary>
    public float scaleZ;
    /// <summary>Distance lock in scene units; 0 is off.</summary>
    public float distanceChangeLockDistance;
    /// <summary>Direction lock in scene units; 0 is off.</summary>
    public float displayDirectionLockDistance;
    /// <summary>For reference only: keys are formed from the object's own uid.</summary>
    public string? uid;
    public bool viewingLocationsRestrictionEnabled;
    public bool viewingTimeRestrictionEnabled;
    public double viewingLocationLatitude;
    public double viewingLocationLongitude;
    /// <summary>Radius of the viewing area in scene units.</summary>
    public float viewingLocationRadius;
    public float viewingTimeSeconds;
    /// <summary>Take only the target coordinate from this record; the rest comes from the authored object.</summary>
    public bool coordsOnly;
    /// <summary>Height above a marker's scene position at which photos and the field meter aim.</summary>
    public float photoFocusHeight;

    // Computed once on first use and kept: a record describes one placement (callers build a fresh one per placement).
    private Vector3 rotation;
    private Vector3 scale;
    private Vector3 targetPosition;
    private Vector3 viewingPosition;

    public LBARObjectParameters() { }

    public LBARObjectParameters(string id) { uid = id; }

    /// <summary>A record of an authored scene object in its current local placement, anchored at the given coordinate.</summary>
    public LBARObjectParameters(string id, SceneObject go, double objectLatitude, double objectLongitude)
    {
        uid = id;
        targetLatitude = objectLatitude;
        targetLongitude = objectLongitude;
        var t = go.Transform;
        coordinateY = t.LocalPosition.Y;
        Vector3 euler = t.LocalEulerAngles;
        initialRotationX = euler.X;
        initialRotationY = euler.Y;
        initialRotationZ = euler.Z;
        Vector3 s = t.LocalScale;
        scaleX = s.X;
        scaleY = s.Y;
        scaleZ = s.Z;
    }

    /// <summary>Scene position of the target: projected coordinate (in <paramref name="settings"/>' scene), with <see cref="coordinateY"/> as height.</summary>
    public Vector3 targetPositionScene(LBARGlobalSettings settings)
    {
        if (VectorMath.Approximately(targetPosition, Vector3.Zero))
            targetPosition = new Vector3(
                settings.GetSceneCoordinateX(targetLatitude, targetLongitude),
                coordinateY,
                settings.GetSceneCoordinateZ(targetLatitude, targetLongitude));
        return targetPosition;
    }

    /// <summary>Scene position of the viewing area's centre, always at height 0.</summary>
    public Vector3 viewingPositionScene(LBARGlobalSettings settings)
    {
        if (VectorMath.Approximately(viewingPosition, Vector3.Zero))
            viewingPosition = new Vector3(
                settings.GetSceneCoordinateX(viewingLocationLatitude, viewingLocationLongitude),
                0f,
                settings.GetSceneCoordinateZ(viewingLocationLatitude, viewingLocationLongitude));
        return viewingPosition;
    }

    /// <summary>Euler degrees of the placement.</summary>
    public Vector3 targetRotation()
    {
        if (VectorMath.Approximately(rotation, Vector3.Zero))
            rotation = new Vector3(initialRotationX, initialRotationY, initialRotationZ);
        return rotation;
    }

    /// <summary>The applied scale: the third component repeats <see cref="scaleY"/>, keeping models in proportion.</summary>
    public Vector3 targetScale()
    {
        if (VectorMath.Approximately(scale, Vector3.Zero))
            scale = new Vector3(scaleX, scaleY, scaleY);
        return scale;
    }

    public override string ToString() =>
        uid + "," + (coordsOnly ? "True" : "False") +
        " lat:" + targetLatitude.ToString("G15", CultureInfo.InvariantCulture) +
        " lon:" + targetLongitude.ToString("G15", CultureInfo.InvariantCulture) +
        " coordy:" + coordinateY.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>The stored form: one compact object, the twenty stored members in order, whole numbers with ".0".</summary>
    public string ToJson()
    {
        var sb = new StringBuilder(640);
        AppendJson(sb);
        return sb.ToString();
    }

    /// <summary>Appends the stored form (for arrays and containers of records).</summary>
    public void AppendJson(StringBuilder sb)
    {
        sb.Append("{\"targetLatitude\":"); JsonText.AppendNumber(sb, targetLatitude);
        sb.Append(",\"targetLongitude\":"); JsonText.AppendNumber(sb, targetLongitude);
        sb.Append(",\"coordinateY\":"); JsonText.AppendNumber(sb, coordinateY);
        sb.Append(",\"initialRotationX\":"); JsonText.AppendNumber(sb, initialRotationX);
        sb.Append(",\"initialRotationY\":"); JsonText.AppendNumber(sb, initialRotationY);
        sb.Append(",\"initialRotationZ\":"); JsonText.AppendNumber(sb, initialRotationZ);
        sb.Append(",\"scaleX\":"); JsonText.AppendNumber(sb, scaleX);
        sb.Append(",\"scaleY\":"); JsonText.AppendNumber(sb, scaleY);
        sb.Append(",\"scaleZ\":"); JsonText.AppendNumber(sb, scaleZ);
        sb.Append(",\"distanceChangeLockDistance\":"); JsonText.AppendNumber(sb, distanceChangeLockDistance);
        sb.Append(",\"displayDirectionLockDistance\":"); JsonText.AppendNumber(sb, displayDirectionLockDistance);
        sb.Append(",\"uid\":"); JsonText.AppendString(sb, uid);
        sb.Append(",\"viewingLocationsRestrictionEnabled\":"); JsonText.AppendBool(sb, viewingLocationsRestrictionEnabled);
        sb.Append(",\"viewingTimeRestrictionEnabled\":"); JsonText.AppendBool(sb, viewingTimeRestrictionEnabled);
        sb.Append(",\"viewingLocationLatitude\":"); JsonText.AppendNumber(sb, viewingLocationLatitude);
        sb.Append(",\"viewingLocationLongitude\":"); JsonText.AppendNumber(sb, viewingLocationLongitude);
        sb.Append(",\"viewingLocationRadius\":"); JsonText.AppendNumber(sb, viewingLocationRadius);
        sb.Append(",\"viewingTimeSeconds\":"); JsonText.AppendNumber(sb, viewingTimeSeconds);
        sb.Append(",\"coordsOnly\":"); JsonText.AppendBool(sb, coordsOnly);
        sb.Append(",\"photoFocusHeight\":"); JsonText.AppendNumber(sb, photoFocusHeight);
        sb.Append('}');
    }

    /// <summary>Reads a stored text; null when it is not one JSON object of record members.</summary>
    public static LBARObjectParameters? FromJson(string? json) => TryFromJson(json, out var record, out _) ? record : null;

    /// <summary>
    /// Reads a stored text. Members may come in any order; absent members keep their defaults and unknown keys are
    /// ignored. Fails (false, with the reason) when the text is not one JSON object or a member has the wrong type.
    /// </summary>
    public static bool TryFromJson(string? json, out LBARObjectParameters record, out string error)
    {
        record = new LBARObjectParameters();
        if (string.IsNullOrEmpty(json)) { error = "empty text"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(json);
            return TryFromJson(doc.RootElement, out record, out error);
        }
        // ArgumentException: a text holding an unpaired surrogate, which is no UTF-8 for the reader.
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Reads a record from a JSON object element (for records inside other documents).</summary>
    public static bool TryFromJson(JsonElement element, out LBARObjectParameters record, out string error)
    {
        record = new LBARObjectParameters();
        if (element.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return false; }
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(element.GetRawText()));
        reader.Read();
        return TryRead(ref reader, out record, out error);
    }

    /// <summary>
    /// Reads a record from the object that <paramref name="reader"/> stands at the start of, and leaves the reader at
    /// its end. Members may come in any order; null members (but "uid") and unknown keys are skipped. Fails (false,
    /// with the reason) when the value is not an object or a member has the wrong type; a text that is no JSON
    /// throws the reader's <see cref="JsonException"/>.
    /// </summary>
    public static bool TryRead(ref Utf8JsonReader reader, out LBARObjectParameters record, out string error)
    {
        record = new LBARObjectParameters();
        if (reader.TokenType != JsonTokenType.StartObject) { error = "not a JSON object"; reader.Skip(); return false; }
        try
        {
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isUid = reader.ValueTextEquals("uid"u8);
                if (!isUid && !IsRecordMember(ref reader))
                {
                    reader.Read();
                    reader.Skip();
                    continue;
                }
                string name = reader.GetString()!;
                reader.Read();
                if (reader.TokenType == JsonTokenType.Null && !isUid) continue;
                if (isUid ? record.TryReadUid(ref reader) : record.TryReadMember(name, ref reader)) continue;
                error = $"member \"{name}\" has the wrong type";
                reader.Skip();
                SkipRest(ref reader);
                record = new LBARObjectParameters();
                return false;
            }
        }
        catch (InvalidOperationException e)
        {
            // A string escape that is no valid text (an unpaired surrogate).
            error = e.Message;
            record = new LBARObjectParameters();
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>Moves the reader to the end of the object it is inside.</summary>
    private static void SkipRest(ref Utf8JsonReader reader)
    {
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            reader.Read();
            reader.Skip();
        }
    }

    private static readonly string[] RecordMembers =
    [
        "targetLatitude", "targetLongitude", "coordinateY", "initialRotationX", "initialRotationY", "initialRotationZ",
        "scaleX", "scaleY", "scaleZ", "distanceChangeLockDistance", "displayDirectionLockDistance",
        "viewingLocationsRestrictionEnabled", "viewingTimeRestrictionEnabled", "viewingLocationLatitude",
        "viewingLocationLongitude", "viewingLocationRadius", "viewingTimeSeconds", "coordsOnly", "photoFocusHeight",
    ];

    private static bool IsRecordMember(ref Utf8JsonReader reader)
    {
        foreach (var name in RecordMembers)
            if (reader.ValueTextEquals(name)) return true;
        return false;
    }

    private bool TryReadUid(ref Utf8JsonReader v)
    {
        if (v.TokenType == JsonTokenType.Null) { uid = null; return true; }
        if (v.TokenType != JsonTokenType.String) return false;
        uid = v.GetString();
        return true;
    }

    private bool TryReadMember(string name, ref Utf8JsonReader v)
    {
        switch (name)
        {
            case "targetLatitude": return JsonText.TryReadDouble(ref v, out targetLatitude);
            case "targetLongitude": return JsonText.TryReadDouble(ref v, out targetLongitude);
            case "coordinateY": return JsonText.TryReadFloat(ref v, out coordinateY);
            case "initialRotationX": return JsonText.TryReadFloat(ref v, out initialRotationX);
            case "initialRotationY": return JsonText.TryReadFloat(ref v, out initialRotationY);
            case "initialRotationZ": return JsonText.TryReadFloat(ref v, out initialRotationZ);
            case "scaleX": return JsonText.TryReadFloat(ref v, out scaleX);
            case "scaleY": return JsonText.TryReadFloat(ref v, out scaleY);
            case "scaleZ": return JsonText.TryReadFloat(ref v, out scaleZ);
            case "distanceChangeLockDistance": return JsonText.TryReadFloat(ref v, out distanceChangeLockDistance);
            case "displayDirectionLockDistance": return JsonText.TryReadFloat(ref v, out displayDirectionLockDistance);
            case "viewingLocationsRestrictionEnabled": return TryReadBool(ref v, out viewingLocationsRestrictionEnabled);
            case "viewingTimeRestrictionEnabled": return TryReadBool(ref v, out viewingTimeRestrictionEnabled);
            case "viewingLocationLatitude": return JsonText.TryReadDouble(ref v, out viewingLocationLatitude);
            case "viewingLocationLongitude": return JsonText.TryReadDouble(ref v, out viewingLocationLongitude);
            case "viewingLocationRadius": return JsonText.TryReadFloat(ref v, out viewingLocationRadius);
            case "viewingTimeSeconds": return JsonText.TryReadFloat(ref v, out viewingTimeSeconds);
            case "coordsOnly": return TryReadBool(ref v, out coordsOnly);
            case "photoFocusHeight": return JsonText.TryReadFloat(ref v, out photoFocusHeight);
            default: return true;
        }
    }

    private static bool TryReadBool(ref Utf8JsonReader v, out bool value)
    {
        switch (v.TokenType)
        {
            case JsonTokenType.True: value = true; return true;
            case JsonTokenType.False: value = false; return true;
            default: value = false; return false;
        }
    }

}
