using System.Globalization;
using System.Numerics;

namespace Velmoran.Photo;

/// <summary>
/// How well a photo is aimed at a character: the angle between the camera's view and the direction to the
/// character's focus point, turned into points out of 10 and a framing word.
/// </summary>
public static class PhotoFraming
{
    public const string NotVisibleForSomeReason = "Not visible for some reason";
    public const string NotVisible = "Not visible";

    // Lower bound of each band (included) with its points and word; the last band has no upper bound.
    private static readonly (float From, int Points, string Word)[] Bands =
    [
        (30f, 0, "Out of shot"),
        (25f, 2, "Nearly out of shot"),
        (20f, 3, "Quite out of shot"),
        (15f, 5, "A bit out of shot"),
        (11f, 7, "In shot"),
        (7f, 8, "Well framed"),
        (4f, 9, "excellently framed"),
        (float.NegativeInfinity, 10, "Perfectly framed"),
    ];

    /// <summary>Framing points for an aim angle in degrees: 10, 9, 8, 7, 5, 3, 2 or 0.</summary>
    public static int Points(float angle)
    {
        foreach (var band in Bands) if (angle >= band.From) return band.Points;
        return 0; // NaN: an aim that cannot be measured is out of shot
    }

    /// <summary>The framing word for an aim angle in degrees.</summary>
    public static string Word(float angle)
    {
        foreach (var band in Bands) if (angle >= band.From) return band.Word;
        return Bands[0].Word;
    }

    /// <summary>The aim shown after the word when extra details are on: "  (8°)", or "  (over 30°)" beyond 30°.</summary>
    public static string AngleSuffix(float angle)
    {
        if (angle > 30f) return "  (over 30°)";
        float rounded = MathF.Round(angle, MidpointRounding.ToEven);
        return "  (" + rounded.ToString("0", CultureInfo.InvariantCulture) + "°)";
    }

    /// <summary>A photo counts when its framing earns more than 2 points (an aim below 25° at a visible target).</summary>
    public static bool IsSuccessful(int framingPoints, bool ignorePhotoTesting) => framingPoints > 2 || ignorePhotoTesting;

    /// <summary>The score line of the photo card: "8/10", or one space when photo testing is off.</summary>
    public static string ScoreLine(int score, bool ignorePhotoTesting) =>
        ignorePhotoTesting ? " " : score.ToString(CultureInfo.InvariantCulture) + "/10";

    /// <summary>
    /// The point a photo aims at: the target's position raised by the marker's focus height.
    /// </summary>
    public static Vector3 FocusPoint(Vector3 target, float focusHeight) => target + new Vector3(0, focusHeight, 0);

    /// <summary>Unsigned angle in degrees (0..180) between the camera's forward direction and the direction to the focus point.</summary>
    public static float AimAngle(Vector3 cameraPosition, Vector3 cameraForward, Vector3 focusPoint)
    {
        var toFocus = focusPoint - cameraPosition;
        float length = toFocus.Length();
        if (length > 0) toFocus /= length;
        return VectorMath.Angle(cameraForward, toFocus);
    }
}

/// <summary>The result of rating one aim (what the photo card and the marker are given).</summary>
public readonly record struct FramingResult(int FramingRating, int DistanceRating, string Framing, string? DistanceTail)
{
    public int Score => FramingRating + DistanceRating;

    /// <summary>
    /// Rates an aim. For a visible target: the band's points and word (with the angle suffix when
    /// <paramref name="showExtraDetails"/>). For a hidden one: "Not visible for some reason" and 1 point below 25°,
    /// otherwise "Not visible"; then the description's tail becomes ".".
    /// </summary>
    public static FramingResult Rate(float angle, bool targetActive, bool showExtraDetails)
    {
        if (targetActive)
        {
            string word = PhotoFraming.Word(angle);
            if (showExtraDetails) word += PhotoFraming.AngleSuffix(angle);
            return new FramingResult(PhotoFraming.Points(angle), 0, word, null);
        }
        return angle < 25f
            ? new FramingResult(0, 1, PhotoFraming.NotVisibleForSomeReason, ".")
            : new FramingResult(0, 0, PhotoFraming.NotVisible, ".");
    }
}
