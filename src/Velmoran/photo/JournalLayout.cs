using System.Globalization;

namespace Velmoran.Photo;

/// <summary>
/// The journal's two-column grid: entries 300 units high in rows 320 apart, two per row 20 apart, the first
/// column at the left edge, the container high enough for every row (one row even when empty).
/// </summary>
public static class JournalLayout
{
    public const float EntryHeight = 300;
    public const float RowPitch = 320;
    public const float Gap = 20;

    public static float EntryWidth(float containerWidth) => (containerWidth - Gap) * 0.5f;

    /// <summary>Column and row of the entry at <paramref name="index"/> (0-based).</summary>
    public static (int Column, int Row) Cell(int index) => (index % 2, index / 2);

    /// <summary>Insets from the container's left and top edges of the entry at <paramref name="index"/>.</summary>
    public static (float X, float Y) Offset(int index, float entryWidth)
    {
        var (c, r) = Cell(index);
        return ((entryWidth + Gap) * c, r * RowPitch);
    }

    /// <summary>The container's height for <paramref name="count"/> entries.</summary>
    public static float ContainerHeight(int count) => (count <= 0 ? 1 : (count - 1) / 2 + 1) * RowPitch;

    /// <summary>The log line written for each entry.</summary>
    public static string LogLine(float width, float x, float y) =>
        "width: " + width.ToString(CultureInfo.InvariantCulture) + ", x offset: " + x.ToString(CultureInfo.InvariantCulture) +
        ", y offset: " + y.ToString(CultureInfo.InvariantCulture);
}
