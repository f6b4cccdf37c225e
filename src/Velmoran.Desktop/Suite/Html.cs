using System.Net;

namespace Velmoran.Desktop.Suite;

/// <summary>Text and attribute values made safe for HTML.</summary>
internal static class Html
{
    public static string Text(string? s) => WebUtility.HtmlEncode(s ?? "");
}
