using System.Text;

namespace Velmoran.TestSupport;

/// <summary>
/// Bad inputs made from good ones, the same every run (a fixed seed per source): bytes flipped, ranges cut, doubled
/// or swapped, tokens of the format put in at random, numbers made huge or not numbers, deep nesting, and texts cut
/// short. What a damaged file, a buggy host or a hand edit produces.
/// </summary>
internal static class Mutations
{
    private static readonly string[] Tokens =
    [
        "{", "}", "[", "]", "\"", ":", ",", "null", "true", "false", "0", "-0", "1e999", "-1e999", "NaN", "Infinity",
        "1.7976931348623157E+309", "\\u0000", "\\ud800", "\\", "\"\":", "{\"id\":null}", "[[[[[[[[[[", "]]]]]]]]]]",
        "\n", "\t", "\u00e9", "\ufffd", "\u0000", "../", "/etc/passwd", "\u202e", "#", " ", "\r\n", "<", ">", "&", "*",
        "$GPGGA,", "*7F", "\"marker_type\":\"ghost\"", "\"lonLat\":[1]", "\"lonLat\":[\"a\",\"b\"]", "\"isVisited\":1",
    ];

    public static IEnumerable<string> Of(string source, int count, int seed)
    {
        var random = new Random(seed);
        for (int i = 0; i < count; i++) yield return Mutate(source, random);
    }

    public static string Mutate(string source, Random random)
    {
        var s = new StringBuilder(source);
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits; e++)
        {
            if (s.Length == 0) s.Append(Tokens[random.Next(Tokens.Length)]);
            int at = random.Next(s.Length), length = Math.Min(s.Length - at, 1 + random.Next(Math.Max(1, s.Length / 8)));
            switch (random.Next(9))
            {
                case 0: s[at] = (char)(s[at] ^ (1 << random.Next(7))); break;
                case 1: s.Remove(at, length); break;
                case 2: s.Insert(at, s.ToString(at, length)); break;
                case 3: s.Insert(at, Tokens[random.Next(Tokens.Length)]); break;
                case 4: s.Length = at; break;
                case 5:
                {
                    int other = random.Next(s.Length);
                    string a = s.ToString(at, length);
                    s.Remove(at, length);
                    s.Insert(Math.Min(other, s.Length), a);
                    break;
                }
                case 6:
                {
                    // A digit becomes a number out of every range.
                    int digit = IndexOfDigit(s, at);
                    if (digit >= 0) s.Insert(digit, random.Next(2) == 0 ? "99999999999999999999" : "-");
                    break;
                }
                case 7: s.Insert(at, new string('[', 200 + random.Next(800))); break;
                default: s[at] = (char)random.Next(0x20, 0x7f); break;
            }
        }
        return s.ToString();
    }

    private static int IndexOfDigit(StringBuilder s, int from)
    {
        for (int i = 0; i < s.Length; i++)
        {
            int j = (from + i) % s.Length;
            if (char.IsAsciiDigit(s[j])) return j;
        }
        return -1;
    }
}
