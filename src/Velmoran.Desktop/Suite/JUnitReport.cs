/*
 * Turns visit outcomes into one XML document, in the caller's order, and writes it to the given
 * path. Write builds the document in memory and touches the disk only once it is complete, so an
 * exception while building leaves an existing report as it was. Text taken from the visits and the
 * machine goes through Clean, while counts and durations go through Count and Seconds, which fix
 * the culture so that the numbers read the same on every machine.
 */
using System.Globalization;
using System.Text;
using System.Xml;

namespace Velmoran.Desktop.Suite;

/// <summary>
/// The suite as JUnit XML, the form CI systems read: one test suite, one test case per script (named by its file,
/// its folder as the class), a failure (an expectation) or an error (a script error, a visit that could not run) with
/// the message naming the failing line, and the visit's log as its system-out.
/// </summary>
public static class JUnitReport
{
    public static void Write(string path, IReadOnlyList<VisitOutcome> visits, double wallSeconds, DateTime startedUtc)
    {
        // With CheckCharacters off the writer does not reject characters that XML forbids, so new
        // text written here has to pass through Clean.
        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false), CheckCharacters = false };
        using var stream = new MemoryStream();
        // The writer must be disposed before the stream is read below: it buffers, and disposing
        // it flushes the end of the document.
        using (var w = XmlWriter.Create(stream, settings))
        {
            // Each visit falls under at most one of these counts. Both the outer and the inner
            // element carry the same totals, because there is only one suite.
            int failures = visits.Count(v => v.Status == VisitStatus.Failed), errors = visits.Count(v => v.Status == VisitStatus.Error);
            w.WriteStartDocument();
            w.WriteStartElement("testsuites");
            w.WriteAttributeString("name", "velmoran test");
            w.WriteAttributeString("tests", Count(visits.Count));
            w.WriteAttributeString("failures", Count(failures));
            w.WriteAttributeString("errors", Count(errors));
            w.WriteAttributeString("time", Seconds(wallSeconds));
            w.WriteStartElement("testsuite");
            w.WriteAttributeString("name", "velmoran visits");
            w.WriteAttributeString("tests", Count(visits.Count));
            w.WriteAttributeString("failures", Count(failures));
            w.WriteAttributeString("errors", Count(errors));
            w.WriteAttributeString("skipped", "0");
            w.WriteAttributeString("time", Seconds(wallSeconds));
            // Written as passed in, with no conversion and no zone mark, so the caller has to
            // supply UTC.
            w.WriteAttributeString("timestamp", startedUtc.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture));
            w.WriteAttributeString("hostname", Clean(Environment.MachineName));
            foreach (var v in visits)
            {
                w.WriteStartElement("testcase");
                w.WriteAttributeString("name", Clean(Path.GetFileName(v.Script.Path)));
                w.WriteAttributeString("classname", Clean(v.Script.Group));
                w.WriteAttributeString("file", Clean(v.Script.Path));
                w.WriteAttributeString("time", Seconds(v.WallSeconds));
                if (v.Status != VisitStatus.Passed)
                {
                    w.WriteStartElement(v.Status == VisitStatus.Error ? "error" : "failure");
                    string message = v.Message ?? "failed";
                    w.WriteAttributeString("message", Clean(message));
                    w.WriteAttributeString("type", v.Status == VisitStatus.Error ? "ScriptError" : "ExpectationFailed");
                    // If several steps share the failing line, the last one is taken. The body
                    // then reads like "walk.txt:12: " followed by the step's source, with the
                    // message on the next line; without a result or a matching step it is the
                    // message alone.
                    var step = v.Result?.Steps.LastOrDefault(s => s.Line == v.FailedLine);
                    w.WriteString(Clean(step is null ? message : $"{Path.GetFileName(v.Script.Path)}:{step.Line}: {step.Source}\n{message}"));
                    w.WriteEndElement();
                }
                w.WriteStartElement("system-out");
                w.WriteString(Clean(v.Log.Length > 0 ? v.Log : v.Output));
                w.WriteEndElement();
                // Output has already gone into system-out when the log is empty, so it gets an
                // element of its own only when both hold text.
                if (v.Log.Length > 0 && v.Output.Length > 0)
                {
                    w.WriteStartElement("system-err");
                    w.WriteString(Clean(v.Output));
                    w.WriteEndElement();
                }
                w.WriteEndElement();
            }
            w.WriteEndElement();
            w.WriteEndElement();
            w.WriteEndDocument();
        }
        string full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { } dir) Directory.CreateDirectory(dir);
        // The temporary file sits in the target's own folder, so the move is a rename there and a
        // CI system doesn't pick up a half-written report.
        string temporary = full + ".partial";
        File.WriteAllBytes(temporary, stream.ToArray());
        File.Move(temporary, full, overwrite: true);
    }

    private static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);
    private static string Seconds(double s) => s.ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>Text that XML 1.0 can hold: control characters other than tab and line ends become '?'.</summary>
    private static string Clean(string text)
    {
        // Created at the first character that has to be replaced, so text that needs no change is
        // returned as the same string. For "ab", U+0001, "c" the builder starts with "ab" at i =
        // 2, then takes '?' and 'c', giving "ab?c".
        StringBuilder? b = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // A surrogate passes only beside its partner, so both halves of an emoji are kept
            // while a lone half, as left by text cut in mid-character, becomes '?'. The neighbours
            // are looked up in the input, not in the builder.
            bool ok = c is '\t' or '\n' or '\r' || (c >= 0x20 && c != 0xFFFE && c != 0xFFFF && !char.IsSurrogate(c))
                || (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                || (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(text[i - 1]));
            if (ok) { b?.Append(c); continue; }
            b ??= new StringBuilder(text, 0, i, text.Length);
            b.Append('?');
        }
        return b?.ToString() ?? text;
    }
}
