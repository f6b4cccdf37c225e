namespace Velmoran.Engine.Storage;

/// <summary>
/// How much the preference store holds. The site stores a few dozen placement records (about 600 characters each),
/// the map game's marker state (about 100 characters a marker plus the visitor's photo notes) and a few flags: some
/// 30,000 characters in all. The bounds leave a wide margin over that while keeping every save small and quick.
/// </summary>
public static class PreferenceBounds
{
    /// <summary>Characters of one key.</summary>
    public const int MaxKeyLength = 1024;

    /// <summary>Characters of one string value.</summary>
    public const int MaxValueLength = 64 * 1024;

    /// <summary>Size of the whole store, counted by <see cref="Cost"/>.</summary>
    public const long MaxStoreSize = 1024 * 1024;

    /// <summary>
    /// How far values sent from outside (a host's configuration) may fill the store: the rest stays free for the
    /// guide's own values, so a host that floods the store never stops a visit from being saved.
    /// </summary>
    public const long MaxOutsideStoreSize = MaxStoreSize * 3 / 4;

    /// <summary>
    /// The largest file a store within the bounds is written as (every character escaped as \uXXXX, six bytes, which
    /// also covers each entry's punctuation); a longer file is not even read.
    /// </summary>
    public const long MaxFileBytes = 6 * MaxStoreSize + 16;

    /// <summary>What one entry counts against <see cref="MaxStoreSize"/>: its characters and a fixed share for its form.</summary>
    public static long Cost(string key, string? text) => key.Length + (text?.Length ?? 0) + 24;

    /// <summary>Why a key or value is over its own bound, or null.</summary>
    public static string? WhyTooLong(string key, string? text)
    {
        if (key.Length > MaxKeyLength) return $"a key of {key.Length} characters (at most {MaxKeyLength})";
        if (text is not null && text.Length > MaxValueLength)
            return $"\"{Shown(key)}\": a value of {text.Length} characters (at most {MaxValueLength})";
        return null;
    }

    /// <summary>A key as it may appear in a log line: short, without control characters.</summary>
    public static string Shown(string key)
    {
        var text = key.Length > 40 ? key[..40] + "..." : key;
        return string.Create(text.Length, text, (span, t) =>
        {
            for (int i = 0; i < t.Length; i++) span[i] = char.IsControl(t[i]) ? '?' : t[i];
        });
    }
}
