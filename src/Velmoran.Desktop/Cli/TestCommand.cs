/*
 * Builds the `test` subcommand and carries it out as one suite run. Build declares the options and
 * sets an action that checks the numbers, fills in defaults and hands plain values to Run. Run
 * finds the scripts, empties the report's visits folder, lets a SuiteRunner play them while a
 * handler prints a line per ended visit, then writes the JUnit and HTML results from the same
 * outcomes. Unusable input ends it with code 2 before a visit starts; after that the exit code
 * comes from the outcomes and from whether the results could be written.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Velmoran.Desktop.Suite;

namespace Velmoran.Desktop.Cli;

/// <summary>
/// `velmoran test [PATH...]`: runs every device script under the paths as a suite, in parallel, with a line per
/// visit as it ends and a summary; exit 0 when all pass, 1 when one failed, 2 on a script error (or unusable options).
/// </summary>
public static class TestCommand
{
    /// <summary>
    /// Only sets up the command: nothing is searched or run until the parsed command is invoked.
    /// Both writers are captured by the action, so they must stay usable until then.
    /// </summary>
    public static Command Build(TextWriter output, TextWriter error)
    {
        var paths = new Argument<string[]>("PATH") { Description = "Scripts, or folders searched for *.txt scripts (default: the current folder)", Arity = ArgumentArity.ZeroOrMore };
        var junit = new Option<string>("--junit") { Description = "Write the results as JUnit XML for CI (one test case per script)", HelpName = "FILE" };
        var report = new Option<string>("--report") { Description = "Write a static HTML report into DIR (index.html): steps, pictures, routes, logs; failures first", HelpName = "DIR" };
        var update = new Option<bool>("--update-references") { Description = "Each expect-screenshot writes the screen as its reference picture (NAME.png beside the script)" };
        var jobs = new Option<int?>("--jobs") { Description = $"Visits run at once (default: the number of cores, {Environment.ProcessorCount})", HelpName = "N" };
        var timeout = new Option<double?>("--timeout") { Description = "Real seconds a visit may take before it is stopped and failed (default 300)", HelpName = "SECONDS" };
        var test = new Command("test", "Run device scripts as a suite: each headless on the virtual clock in a fresh data folder, in parallel; exit 0 when all pass, 1 when one failed, 2 on a script error");
        test.Arguments.Add(paths);
        foreach (var o in new Option[] { junit, report, update, jobs, timeout }) test.Options.Add(o);
        test.SetAction(r =>
        {
            // Both stay null when the option is left out. Null matches neither check below, so an
            // absent option passes and gets its default in the call to Run.
            int? n = r.GetValue(jobs);
            double? t = r.GetValue(timeout);
            if (n is < 1) { error.WriteLine("velmoran test: --jobs must be 1 or more"); return VelmoranCommand.UsageError; }
            // The finite test is needed beside the comparison: infinity is above 0 and would
            // otherwise pass as a timeout.
            if (t is { } ts && !(double.IsFinite(ts) && ts > 0)) { error.WriteLine("velmoran test: --timeout must be a number of seconds above 0"); return VelmoranCommand.UsageError; }
            string[] given = r.GetValue(paths) is { Length: > 0 } p ? p : ["."];
            return Run(given, r.GetValue(junit), r.GetValue(report), r.GetValue(update), n ?? Environment.ProcessorCount, t ?? 300, output, error);
        });
        return test;
    }

    /// <summary>
    /// Returns the exit code: 2 when the suite cannot start or a script had an error, 1 for a
    /// failed visit or unwritten results, 0 otherwise.
    /// </summary>
    public static int Run(IReadOnlyList<string> paths, string? junit, string? report, bool updateReferences, int jobs, double timeout, TextWriter output, TextWriter error)
    {
        var missing = new List<string>();
        // Find returns the scripts and adds the paths it could not find to the list passed in, so
        // all of them are named before the run is given up. One missing path stops the suite even
        // if others hold scripts.
        var scripts = SuiteScript.Find(paths, missing);
        foreach (string m in missing) error.WriteLine($"velmoran test: {m}: no such file or folder");
        if (missing.Count > 0) return VelmoranCommand.UsageError;
        if (scripts.Count == 0)
        {
            error.WriteLine($"velmoran test: no *.txt scripts in {string.Join(", ", paths)}");
            return VelmoranCommand.UsageError;
        }
        string? reportFolder = report is { Length: > 0 } ? Path.GetFullPath(report) : null;
        if (reportFolder is not null)
        {
            try
            {
                // Visits of an earlier report must not show up in this one.
                string visits = Path.Combine(reportFolder, "visits");
                // Only the visits subfolder is deleted; other files in the report folder stay.
                // This must happen before the runner starts, as its WorkRoot is this same folder.
                if (Directory.Exists(visits)) Directory.Delete(visits, recursive: true);
                Directory.CreateDirectory(visits);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"velmoran test: cannot write the report into {reportFolder}: {e.Message}");
                return VelmoranCommand.UsageError;
            }
        }

        // The report says when the suite ran, in the computer's time.
#pragma warning disable RS0030
        var started = DateTime.Now;
#pragma warning restore RS0030
        var watch = Stopwatch.StartNew();
        var runner = new SuiteRunner(new SuiteOptions
        {
            Jobs = jobs,
            TimeoutSeconds = timeout,
            UpdateReferences = updateReferences,
            WorkRoot = reportFolder is null ? null : Path.Combine(reportFolder, "visits"),
        });
        output.WriteLine($"velmoran test: {scripts.Count} visit{(scripts.Count == 1 ? "" : "s")}, {Math.Min(jobs, scripts.Count)} at a time{(updateReferences ? ", writing reference pictures" : "")}");
        // Attached before Run is called, so that no visit can end unheard.
        runner.VisitEnded += v =>
        {
            string status = v.Status switch { VisitStatus.Passed => "PASS ", VisitStatus.Failed => "FAIL ", _ => "ERROR" };
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{status} {v.Script.Name} ({v.WallSeconds:0.0} s){(v.Message is { } m ? ": " + m : "")}"));
        };
        var outcomes = runner.Run(scripts);
        double seconds = watch.Elapsed.TotalSeconds;

        int passed = outcomes.Count(v => v.Status == VisitStatus.Passed);
        int failed = outcomes.Count(v => v.Status == VisitStatus.Failed), errors = outcomes.Count(v => v.Status == VisitStatus.Error);
        // Script errors outrank failures: 1 error and 3 failures give 2, 3 failures alone give 1.
        int code = errors > 0 ? VelmoranCommand.UsageError : failed > 0 ? 1 : 0;
        try
        {
            if (junit is { Length: > 0 })
            {
                // The XML gets the start in UTC, while the HTML report below gets it in local
                // time.
                JUnitReport.Write(junit, outcomes, seconds, started.ToUniversalTime());
                output.WriteLine($"JUnit XML: {Path.GetFullPath(junit)}");
            }
            if (reportFolder is not null)
            {
                HtmlReport.Write(reportFolder, outcomes, seconds, started);
                output.WriteLine($"Report: {Path.Combine(reportFolder, "index.html")}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"velmoran test: cannot write the results: {e.Message}");
            // Raises a passing 0 to 1 but keeps a 2 from script errors; the summary line is still
            // printed.
            code = Math.Max(code, 1);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"velmoran test: {scripts.Count} visit{(scripts.Count == 1 ? "" : "s")} in {seconds:0.0} s: {passed} passed, {failed} failed, {errors} with script errors"));
        return code;
    }
}
