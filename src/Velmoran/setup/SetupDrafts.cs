namespace Velmoran.Setup;

/// <summary>
/// Unsaved setup form contents, per object uid, for the life of the program run: a visit that ends while the form
/// holds edits (the staff member walked out of the viewing area, the app was sent away, another scene opened) leaves them here,
/// and the next opening of that object's form in this run puts them back.
/// </summary>
public sealed class SetupDrafts : RuntimeLocal
{
    private readonly Dictionary<string, FormDraft> _byUid = new(StringComparer.Ordinal);

    public static SetupDrafts For(Runtime runtime) => runtime.Local<SetupDrafts>();

    public void Keep(string uid, FormDraft draft) => _byUid[uid] = draft;

    /// <summary>Hands back and forgets the draft of <paramref name="uid"/>.</summary>
    public bool TryTake(string uid, out FormDraft draft) => _byUid.Remove(uid, out draft!);
}

/// <summary>What the setup form shows: the texts of its input fields and the states of its two toggles, in form order.</summary>
public sealed record FormDraft(string[] Texts, bool LocationOn, bool TimeOn)
{
    public bool SameAs(FormDraft? other) =>
        other is not null && LocationOn == other.LocationOn && TimeOn == other.TimeOn && Texts.AsSpan().SequenceEqual(other.Texts);
}
