/*
 * Runs the suite command on scripts in a scratch folder, then hands the JUnit XML and the HTML
 * report it leaves on disk to outside programs and asserts on what they give back. Both tests
 * write their scripts and run the suite in this process through SuiteFolder, then start Python or
 * Chromium as a child through the private Run. The XML comes back as JSON printed by a small
 * Python reader, the report as a dumped DOM and a screenshot. xUnit makes a new instance for each
 * test, so neither sees the other's folder. The patterns at the end match the page's markup
 * literally, so they change together with the report's HTML.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Velmoran.Engine;
using Xunit.Abstractions;

namespace Velmoran.Desktop.Tests.Suite;

/// <summary>
/// What `velmoran test` writes for people and CI: JUnit XML as a real consumer reads it (Debian's junitparser), and a
/// static HTML report as a real browser shows it (Debian's chromium, headless): failures first, the failing line
/// highlighted, the pictures of a screen that differs from its reference, the walked route on the site plan.
/// </summary>
public sealed partial class SuiteReportTests(ITestOutputHelper output) : IDisposable
{
    private readonly SuiteFolder _suite = new();

    public void Dispose() => _suite.Dispose();

    /// <summary>
    /// Gives each argument to the child as one item of ArgumentList, so paths with spaces need no
    /// quoting. The caller judges the exit code; only a child that does not end fails here.
    /// </summary>
    private static (int Code, string Out, string Err) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read. Read one
        // after the other, a child that filled the second pipe would block and the first would
        // never reach its end.
        var err = p.StandardError.ReadToEndAsync();
        string text = p.StandardOutput.ReadToEnd();
        // ExitCode can be read only once the process has exited, so the wait comes before the
        // return.
        Assert.True(p.WaitForExit(120_000), $"{file} did not end");
        return (p.ExitCode, text, err.GetAwaiter().GetResult());
    }

    [FactNeeding("junitparser")]
    public void The_JUnit_XML_is_read_by_a_real_consumer_with_one_case_per_script()
    {
        // The sub-folder matters: it becomes the last part of the class name checked at the end of
        // this test.
        foreach (string kind in new[] { "pass", "fail", "error" }) _suite.Write(Path.Combine("visits", kind), SuiteFolder.Kinds[kind]);
        string xml = Path.Combine(_suite.Root, "out", "junit.xml");
        var (code, _, _) = _suite.Run("--junit", xml);
        // One script error outweighs the failure beside it; a pass and a failure alone would give
        // 1.
        Assert.Equal(2, code);

        // The reader prints one JSON object per suite element. JsonDocument.Parse takes a single
        // document, so a second suite in the XML would make the parse below throw.
        const string reader = """
            import json, sys
            from junitparser import JUnitXml, Failure, Error
            xml = JUnitXml.fromfile(sys.argv[1])
            cases = []
            for suite in xml:
                for case in suite:
                    results = [{"kind": type(r).__name__, "message": r.message, "text": r.text} for r in case.result]
                    cases.append({"name": case.name, "classname": case.classname, "time": case.time, "results": results, "out": case.system_out or ""})
                print(json.dumps({"suite": suite.name, "tests": suite.tests, "failures": suite.failures, "errors": suite.errors, "cases": cases}))
            """;
        string program = Path.Combine(_suite.Root, "read.py");
        File.WriteAllText(program, reader);
        var (pyCode, json, pyErr) = Run(Needs.DebianPython, program, xml);
        Assert.True(pyCode == 0, pyErr);
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        // The script error is counted apart from the failure: 3 tests are 1 pass, 1 failure and 1
        // error.
        Assert.Equal(3, root.GetProperty("tests").GetInt32());
        Assert.Equal(1, root.GetProperty("failures").GetInt32());
        Assert.Equal(1, root.GetProperty("errors").GetInt32());
        // ToDictionary throws on a repeated name, so two cases for one script would fail here. The
        // keys are sorted before they are compared, which leaves the order of cases in the XML
        // free.
        var cases = root.GetProperty("cases").EnumerateArray().ToDictionary(c => c.GetProperty("name").GetString()!);
        Assert.Equal(["error.txt", "fail.txt", "pass.txt"], cases.Keys.Order());
        Assert.Equal(0, cases["pass.txt"].GetProperty("results").GetArrayLength());
        var failure = Assert.Single(cases["fail.txt"].GetProperty("results").EnumerateArray());
        Assert.Equal("Failure", failure.GetProperty("kind").GetString());
        Assert.Contains("fail.txt:2: expect-scene Nowhere: the open scene is 'Start'", failure.GetProperty("message").GetString());
        Assert.StartsWith("fail.txt:2: expect-scene Nowhere", failure.GetProperty("text").GetString());
        var error = Assert.Single(cases["error.txt"].GetProperty("results").EnumerateArray());
        Assert.Equal("Error", error.GetProperty("kind").GetString());
        Assert.Contains("unknown command 'frobnicate'", error.GetProperty("message").GetString());
        // The log is the system-out: every line the visit ran.
        Assert.Contains("script pass.txt:2: expect-scene Start", cases["pass.txt"].GetProperty("out").GetString());
        // The class name is the suite folder's own name, random for each test, joined by a dot to
        // the sub-folder.
        Assert.Equal($"{Path.GetFileName(_suite.Root)}.visits", cases["pass.txt"].GetProperty("classname").GetString());
        Assert.True(cases["pass.txt"].GetProperty("time").GetDouble() > 0);
    }

    [FactNeeding("chromium")]
    public void The_report_opens_from_disk_in_a_browser_failures_first_with_the_failing_line_its_pictures_and_the_route()
    {
        // A visit whose screen differs from its reference (a reference made, then changed on purpose), and a walk.
        string screens = _suite.Write("screens", "# velmoran: --screen 270x480\nwait 0.5\nscreenshot start.png\nexpect-screenshot start-menu\n");
        // This run makes the reference picture from the current screen. It comes before the walk
        // script is written, so that only the one visit takes part.
        var (update, updateOut, _) = _suite.Run("--update-references");
        Assert.True(update == 0, updateOut);
        string reference = Path.Combine(_suite.Root, "start-menu.png");
        var picture = PngCodec.Decode(File.ReadAllBytes(reference))!;
        // Paints a magenta square over x 40 to 139 and y 100 to 199: 10,000 of the 129,600 pixels
        // of a 270x480 screen, about 8%, so the next comparison has to fail.
        for (int y = 100; y < 200; y++)
            for (int x = 40; x < 140; x++) picture.SetPixel(x, y, new Color(1, 0, 1, 1));
        File.WriteAllBytes(reference, picture.EncodeToPng());
        _suite.Write("walk", "# velmoran: --screen 270x480\nwalk -40.2255 175.9105 4\nwalk -40.2255 175.9115 4\nexpect-scene Start\n");

        string report = Path.Combine(_suite.Root, "report");
        // Without --update-references the changed picture is compared rather than replaced. The
        // exit code is 1 because a visit failed but no script was in error.
        var (code, text, _) = _suite.Run("--report", report);
        Assert.True(code == 1, text);
        Assert.True(File.Exists(Path.Combine(_suite.Root, "start-menu.actual.png")) && File.Exists(Path.Combine(_suite.Root, "start-menu.diff.png")));
        string page = Path.Combine(report, "index.html");

        // A profile of its own keeps the browser away from the user's settings and from any
        // instance already running; the finally block removes it.
        string profile = Directory.CreateTempSubdirectory("vm-chromium-").FullName;
        try
        {
            // Chromium refuses to start as root with its sandbox on, so the switch is added just
            // for that user.
            string[] common = ["--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update",
                "--disable-sync", $"--user-data-dir={profile}", .. Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root" ? new[] { "--no-sandbox" } : []];
            // The DOM is dumped after the browser has parsed the page. AbsoluteUri makes the path
            // a file URL with special characters escaped.
            var (domCode, dom, domErr) = Run("chromium", [.. common, "--dump-dom", new Uri(page).AbsoluteUri]);
            Assert.True(domCode == 0 && dom.Contains("</html>", StringComparison.Ordinal), domErr);

            // Failures first: the first visit shown is the one that failed, and its failing line is highlighted.
            var sections = SectionPattern().Matches(dom).Select(m => m.Groups[1].Value).ToList();
            Assert.Equal(["visit failed", "visit passed"], sections);
            var failedRow = FailedRowPattern().Match(dom);
            Assert.True(failedRow.Success, "no highlighted line");
            // Lines are counted from 1 and the options comment counts too: options 1, wait 2,
            // screenshot 3, expect-screenshot 4.
            Assert.Equal("4", failedRow.Groups[1].Value);
            Assert.Contains("expect-screenshot start-menu", failedRow.Value);
            // Every picture it took or compared, each a file beside the page.
            var images = ImagePattern().Matches(dom).Select(m => m.Groups[1].Value).ToList();
            Assert.Equal(4, images.Count);
            // The src values are escaped URLs relative to the page, so they are unescaped before
            // being joined to the report folder.
            foreach (string src in images) Assert.True(File.Exists(Path.Combine(report, Uri.UnescapeDataString(src))), src);
            Assert.Contains(images, i => i.EndsWith("start.png", StringComparison.Ordinal));
            Assert.Contains(images, i => i.EndsWith("start-menu.diff.png", StringComparison.Ordinal));
            // The walk is drawn on the site plan; the visit that stood still has no line of its own.
            Assert.Single(WalkedPattern().Matches(dom));
            Assert.Contains("class=\"plan lake\"", dom);
            Assert.Contains("2 visits: 1 passed, 1 failed, 0 script errors", dom);

            string shot = Path.Combine(_suite.Root, "report.png");
            var (shotCode, _, shotErr) = Run("chromium", [.. common, "--window-size=1280,1800", $"--screenshot={shot}", new Uri(page).AbsoluteUri]);
            Assert.True(shotCode == 0 && File.Exists(shot), shotErr);
            var seen = PngCodec.Decode(File.ReadAllBytes(shot))!;
            Assert.Equal(1280, seen.Width);
            // The failed visit's band of colour and its pictures show: the page is not blank.
            var colours = new HashSet<int>();
            // Takes every seventh pixel both ways. At 1280x1800 that is 183 by 258, or 47,214
            // samples, enough to tell a drawn page from a blank one, which would give a single
            // colour.
            for (int y = 0; y < seen.Height; y += 7)
                for (int x = 0; x < seen.Width; x += 7)
                {
                    var c = seen.GetPixel(x, y);
                    colours.Add(c.R8 << 16 | c.G8 << 8 | c.B8);
                }
            Assert.True(colours.Count > 200, $"{colours.Count} colours");
            // Kept for a person to look at, one file per user.
            string kept = Path.Combine(Path.GetTempPath(), $"velmoran-report-test-{Environment.UserName}.png");
            // Keeping the picture is a convenience: a file that cannot be written is noted in the
            // test output and does not fail the test.
            try
            {
                File.Copy(shot, kept, overwrite: true);
                output.WriteLine($"The report as the browser showed it: {kept}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { output.WriteLine($"The report's screenshot is not kept: {e.Message}"); }
        }
        finally { Directory.Delete(profile, true); }
    }

    [GeneratedRegex("<section class=\"(visit [a-z]+)\"")] private static partial Regex SectionPattern();
    /// <summary>
    /// The dot does not match a newline, so the highlighted row has to stand on one line of the
    /// DOM. The lazy match stops at the first closing tag and keeps later rows out.
    /// </summary>
    [GeneratedRegex("<tr class=\"step failed\" data-line=\"([0-9]+)\">.*?</tr>")] private static partial Regex FailedRowPattern();
    [GeneratedRegex("<img src=\"([^\"]+)\"")] private static partial Regex ImagePattern();
    [GeneratedRegex("<polyline class=\"walked\"")] private static partial Regex WalkedPattern();
}
