/*
 * Joins the share strings by concatenation, where a null part adds nothing: a null rating reads
 * "Rated: /10."
 */
namespace Velmoran.Photo;

/// <summary>What a share of a marker photo says.</summary>
public static class ShareTexts
{
    public static string Text(string? appName, string? photoRating, string? photoDescription) =>
        "Captured Using the " + appName + " App. Rated: " + photoRating + "/10. " + photoDescription;

    public static string Subject(string? photoName) => "Photo of " + photoName;

    public static string Title(string? photoName) => photoName ?? "";
}
