/*
 * Renders a list of visit outcomes into one index.html plus a folder per visit for its pictures.
 * Write sorts the visits and builds the page in a single StringBuilder, which it passes to Visit
 * for each section; Visit calls Steps for the table and Place for each picture. The visit's index
 * in the caller's list ties the parts together: it gives the anchor and goes into the folder name,
 * however the page is sorted. Pictures are put in place while the text is built, before the page
 * that links to them is written.
 */
using System.Globalization;
using System.Text;
using Velmoran.Desktop.Scripting;

namespace Velmoran.Desktop.Suite;

/// <summary>
/// The suite as a static HTML page that opens from disk with no server: a summary, then each visit (failures first)
/// with its steps and their outcome (the failing line highlighted), every picture it took or compared, its walked
/// route on the site plan, its timings and its log. Pictures are copied into the visit's folder beside the page.
/// </summary>
public static class HtmlReport
{
    public static void Write(string folder, IReadOnlyList<VisitOutcome> visits, double wallSeconds, DateTime startedLocal)
    {
        Directory.CreateDirectory(folder);
        // Sorts indices rather than visits, so each visit keeps its number from the caller's list.
        // Script errors come first, then failed expectations, then the rest, with ties in ordinal
        // order of name: a passed B, a failed C and an error A at 0, 1 and 2 give the order 2, 1,
        // 0.
        var order = Enumerable.Range(0, visits.Count)
            .OrderBy(i => visits[i].Status switch { VisitStatus.Error => 0, VisitStatus.Failed => 1, _ => 2 })
            .ThenBy(i => visits[i].Script.Name, StringComparer.Ordinal).ToList();
        int passed = visits.Count(v => v.Status == VisitStatus.Passed);
        int failed = visits.Count(v => v.Status == VisitStatus.Failed), errors = visits.Count(v => v.Status == VisitStatus.Error);

        var h = new StringBuilder();
        h.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Velmoran visits: ")
            .Append(passed).Append(" of ").Append(visits.Count).Append(" passed</title>\n<style>").Append(Style).Append("</style></head><body>\n");
        // An empty list counts as passed, because only failures and errors turn the summary red.
        // The invariant culture keeps a point as the decimal mark whatever the machine's language.
        h.Append("<h1>Velmoran visits</h1>\n<p id=\"summary\" class=\"").Append(failed + errors == 0 ? "passed" : "failed").Append("\">")
            .Append(CultureInfo.InvariantCulture, $"{visits.Count} visits: {passed} passed, {failed} failed, {errors} script errors; {wallSeconds:0.0} s, run {startedLocal:yyyy-MM-dd HH:mm:ss}</p>\n");
        h.Append("<ul id=\"index\">");
        // The link target i + 1 must match the section id that Visit writes from the same index,
        // or the index list leads nowhere.
        foreach (int i in order)
            h.Append("<li class=\"").Append(Css(visits[i].Status)).Append("\"><a href=\"#visit-").Append(i + 1).Append("\">")
                .Append(Html.Text(visits[i].Script.Name)).Append("</a> ").Append(Label(visits[i].Status)).Append("</li>");
        h.Append("</ul>\n");
        foreach (int i in order) Visit(h, folder, visits[i], i);
        h.Append("</body></html>\n");

        string page = Path.Combine(folder, "index.html");
        // The text goes to a neighbouring .partial file first and is then moved over the page, so
        // a write that breaks off halfway leaves an earlier index.html intact. It is UTF-8 without
        // a byte order mark; the meta tag states the encoding.
        File.WriteAllText(page + ".partial", h.ToString(), new UTF8Encoding(false));
        File.Move(page + ".partial", page, overwrite: true);
    }

    private static void Visit(StringBuilder h, string folder, VisitOutcome v, int index)
    {
        int i = index;
        // The picture links further down build their path from the same VisitFolderName call, so
        // the folder on disk and the link change together.
        string visitFolder = Path.Combine(folder, "visits", SuiteRunner.VisitFolderName(index, v.Script));
        Directory.CreateDirectory(visitFolder);
        h.Append("<section class=\"visit ").Append(Css(v.Status)).Append("\" id=\"visit-").Append(i + 1).Append("\">\n<h2>")
            .Append(Label(v.Status)).Append(' ').Append(Html.Text(v.Script.Name)).Append("</h2>\n");
        h.Append(CultureInfo.InvariantCulture, $"<p class=\"timing\">{v.WallSeconds:0.00} s of real time");
        // Result can be null. The visit's clock is then left out, and the route, pictures and
        // steps below fall back to empty lists, so the section is still written.
        if (v.Result is { } r) h.Append(CultureInfo.InvariantCulture, $", {r.ClockSeconds:0.00} s of the visit's clock");
        h.Append("; <code>").Append(Html.Text(v.Script.Path)).Append("</code>");
        if (v.Script.Options.Count > 0) h.Append(" with <code>").Append(Html.Text(string.Join(' ', v.Script.Options))).Append("</code>");
        h.Append("</p>\n");
        if (v.Message is { } m) h.Append("<p class=\"message\">").Append(Html.Text(m)).Append("</p>\n");

        h.Append("<div class=\"columns\"><div class=\"steps\"><h3>Steps</h3>");
        Steps(h, v);
        h.Append("</div><div class=\"map\"><h3>Walked route</h3>").Append(RouteMap.Svg(v.Result?.Route ?? [])).Append("</div></div>\n");

        var pictures = v.Result?.Pictures ?? [];
        if (pictures.Count > 0)
        {
            h.Append("<h3>Pictures</h3><div class=\"pictures\">");
            int n = 0;
            foreach (var p in pictures)
            {
                // The number rises before the file is looked for, so a missing picture leaves a
                // gap: if the second of three is gone, the others still count as 1 and 3.
                if (Place(p, visitFolder, ++n) is not { } name) continue;
                // Relative to index.html, so the report folder can be moved as a whole. The file
                // name is percent-encoded because a space or a # in it would otherwise break the
                // link.
                string src = $"visits/{SuiteRunner.VisitFolderName(index, v.Script)}/{Uri.EscapeDataString(name)}";
                // The figure's class is the enum name in lower case; the style's figure.difference
                // rule depends on the name of PictureKind.Difference.
                h.Append("<figure class=\"").Append(p.Kind.ToString().ToLowerInvariant()).Append("\"><a href=\"").Append(src).Append("\"><img src=\"").Append(src)
                    .Append("\" alt=\"").Append(Html.Text($"{p.Kind} of line {p.Line}")).Append("\" loading=\"lazy\"></a><figcaption>line ").Append(p.Line).Append(": ")
                    .Append(Caption(p.Kind)).Append(" <code>").Append(Html.Text(Path.GetFileName(p.Path))).Append("</code></figcaption></figure>");
            }
            h.Append("</div>\n");
        }
        // The log starts unfolded unless the visit passed. When the log is empty, the visit's
        // output is shown in its place.
        h.Append("<details class=\"log\"").Append(v.Status == VisitStatus.Passed ? "" : " open").Append("><summary>Log</summary><pre>")
            .Append(Html.Text(v.Log.Length > 0 ? v.Log : v.Output)).Append("</pre></details>\n</section>\n");
    }

    private static void Steps(StringBuilder h, VisitOutcome v)
    {
        var steps = v.Result?.Steps ?? [];
        if (steps.Count == 0) { h.Append("<p>No step ran.</p>"); return; }
        h.Append("<table><thead><tr><th>line</th><th>command</th><th>at (s)</th><th>took (s)</th><th>outcome</th></tr></thead><tbody>");
        foreach (var s in steps)
        {
            // Failed and error steps share one class, since the style has a single highlight rule,
            // tr.step.failed.
            string css = s.Outcome switch { StepOutcome.Failed or StepOutcome.Error => "step failed", _ => "step" };
            h.Append("<tr class=\"").Append(css).Append("\" data-line=\"").Append(s.Line).Append("\"><td>").Append(s.Line).Append("</td><td><code>")
                .Append(Html.Text(s.Source)).Append("</code>");
            if (s.Message is { } m) h.Append("<div class=\"why\">").Append(Html.Text(m)).Append("</div>");
            // A step with no end time falls back to its start and so shows 0.00 taken: started at
            // 2.50 without an end, it gives 2.50 - 2.50.
            h.Append(CultureInfo.InvariantCulture, $"</td><td>{s.Start:0.00}</td><td>{(s.End ?? s.Start) - s.Start:0.00}</td><td>")
                .Append(s.Outcome.ToString().ToLowerInvariant()).Append("</td></tr>");
        }
        h.Append("</tbody></table>");
    }

    /// <summary>The picture's file in the visit's folder (copied there when it was written elsewhere); null when it is gone.</summary>
    private static string? Place(ScriptPicture p, string visitFolder, int n)
    {
        if (!File.Exists(p.Path)) return null;
        string full = Path.GetFullPath(p.Path);
        // Both sides are made full paths first, so a relative picture path still matches. A
        // picture already in the visit's folder is linked under its own name and not copied.
        if (string.Equals(Path.GetDirectoryName(full), Path.GetFullPath(visitFolder), StringComparison.Ordinal)) return Path.GetFileName(full);
        // The picture's position in the list goes in front, so two files of the same name from
        // different folders don't overwrite each other: shot.png as third picture becomes
        // 03-shot.png. Overwriting lets a later run reuse the folder.
        string name = $"{n:00}-{Path.GetFileName(full)}";
        File.Copy(full, Path.Combine(visitFolder, name), overwrite: true);
        return name;
    }

    private static string Caption(PictureKind k) => k switch
    {
        PictureKind.Reference => "reference",
        PictureKind.Actual => "actual screen",
        PictureKind.Difference => "difference (red: pixels that differ)",
        _ => "screenshot",
    };

    /// <summary>
    /// These names are used as selectors in Style and, for the section and the index entry, as
    /// classes; change both together. Any status other than passed or failed counts as an error
    /// here and in Label.
    /// </summary>
    private static string Css(VisitStatus s) => s switch { VisitStatus.Passed => "passed", VisitStatus.Failed => "failed", _ => "error" };
    private static string Label(VisitStatus s) => s switch { VisitStatus.Passed => "PASS", VisitStatus.Failed => "FAIL", _ => "ERROR" };

    /// <summary>
    /// Embedded in the page's head, so the page needs no stylesheet file beside it. The selectors
    /// rely on the ids and classes that the methods above write.
    /// </summary>
    private const string Style = """
        body{font-family:sans-serif;margin:1.5em;color:#1d1d1d;background:#fafafa}
        h1{margin:0 0 .3em}
        #summary{font-size:1.1em;padding:.4em .7em;border-radius:4px}
        #summary.passed{background:#dff3e2}#summary.failed{background:#fbe0e0}
        #index li.failed a,#index li.error a{color:#b00020;font-weight:bold}
        section.visit{border:1px solid #ccc;border-left-width:8px;border-radius:4px;padding:.2em 1em 1em;margin:1.2em 0;background:#fff}
        section.passed{border-left-color:#2e9d46}section.failed{border-left-color:#d0202a}section.error{border-left-color:#e08600}
        .message{font-weight:bold;color:#b00020;white-space:pre-wrap}
        .columns{display:flex;flex-wrap:wrap;gap:1.5em}.steps{flex:1 1 28em}
        table{border-collapse:collapse;width:100%}td,th{border-bottom:1px solid #e4e4e4;padding:.2em .5em;text-align:left;vertical-align:top}
        tr.step.failed{background:#ffd6d6;outline:2px solid #d0202a}.why{color:#b00020;font-size:.9em;margin-top:.2em}
        .pictures{display:flex;flex-wrap:wrap;gap:1em}figure{margin:0;max-width:240px}figure img{max-width:240px;max-height:430px;border:1px solid #bbb}
        figure.difference img{border-color:#d0202a}figcaption{font-size:.85em}
        pre{background:#f2f2f2;padding:.6em;max-height:28em;overflow:auto;font-size:.8em;white-space:pre-wrap}
        """;
}
