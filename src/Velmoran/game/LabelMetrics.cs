namespace Velmoran.Game;

/// <summary>
/// The size of a world text's plate, as the renderer draws it with the bundled regular typeface: the line one
/// character size high, the plate 0.3 of it beyond the text on every side. Widths come from the typeface's own
/// advances, so the screen layout knows how wide a label is without a font or a window. Characters outside the
/// table count as one and a half ems, wider than any accented letter of the typeface (the widest, Œ, is 1.42).
/// </summary>
public static class LabelMetrics
{
    /// <summary>The plate's margin around the text, in character sizes (the renderer's padding).</summary>
    public const float PlatePad = 0.3f;

    private const float UnitsPerEm = 2048f;
    private const int OtherAdvance = 3072;

    // Advance widths of the printable ASCII characters (32 to 126) of the regular typeface, in font units.
    private static readonly ushort[] Advances =
    [
        651, 821, 942, 1716, 1303, 1946, 1597, 563, 799, 799, 1024, 1716, 651, 739, 651, 690,
        1303, 1303, 1303, 1303, 1303, 1303, 1303, 1303, 1303, 1303, 690, 690, 1716, 1716, 1716, 1087,
        2048, 1401, 1405, 1430, 1577, 1294, 1178, 1587, 1540, 604, 604, 1343, 1141, 1767, 1532, 1612,
        1235, 1612, 1423, 1300, 1251, 1499, 1401, 2025, 1403, 1251, 1403, 799, 690, 799, 1716, 1024,
        1024, 1255, 1300, 1126, 1300, 1260, 721, 1300, 1298, 569, 569, 1186, 569, 1995, 1298, 1253,
        1300, 1300, 842, 1067, 803, 1298, 1212, 1675, 1212, 1212, 1075, 1303, 690, 1303, 1716,
    ];

    /// <summary>Width of one line of <paramref name="text"/>, in ems (multiples of the character size).</summary>
    public static float WidthInEms(ReadOnlySpan<char> text)
    {
        int units = 0;
        foreach (char c in text)
        {
            if (c == '\r' || c == '\n') continue;
            units += c >= 32 && c <= 126 ? Advances[c - 32] : OtherAdvance;
        }
        return units / UnitsPerEm;
    }

    /// <summary>Width of the plate of <paramref name="text"/> at <paramref name="characterSize"/>, in the same units.</summary>
    public static float PlateWidth(ReadOnlySpan<char> text, float characterSize) => (WidthInEms(text) + 2 * PlatePad) * characterSize;

    /// <summary>Height of a one-line plate at <paramref name="characterSize"/>, in the same units.</summary>
    public static float PlateHeight(float characterSize) => (1 + 2 * PlatePad) * characterSize;
}
