/*
 * Checks how the command line tells a user of a mistake. The option names come from the command
 * that the program itself builds, are sorted by value type into value, typed and switch tables,
 * and feed the theories, so an added root option is tested without editing this class. Each test
 * runs the program with captured error text and compares the exit code and wording.
 */
using System.CommandLine;
using Velmoran.Desktop.Cli;

namespace Velmoran.Desktop.Tests;

/// <summary>Every option's bad value is told in plain words, from the options the program really has.</summary>
public class CommandLineMessageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-msg-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static Command Root() => VelmoranCommand.Build(TextWriter.Null, TextWriter.Null, null, false, null);

    /// <summary>
    /// A bool option can take an optional value too, so this alone doesn't tell a switch from a
    /// value option; the tables also ask IsSwitch.
    /// </summary>
    private static bool TakesValue(Option o) => o.Arity.MaximumNumberOfValues > 0;

    /// <summary>
    /// Nullable is unwrapped first, so int? counts as int. Strings are left out because any text is
    /// a valid string, and "abc" could not be the wrong kind.
    /// </summary>
    private static bool IsTyped(Option o) => (Nullable.GetUnderlyingType(o.ValueType) ?? o.ValueType) != typeof(string);

    /// <summary>
    /// Only the root command's own options are listed, not those of subcommands such as send. Help
    /// and version are left out because they answer instead of running.
    /// </summary>
    private static List<string> Names(Func<Option, bool> which) =>
        Root().Options.Where(o => o is not System.CommandLine.Help.HelpOption && o is not VersionOption && which(o)).Select(o => o.Name).ToList();

    private static bool IsSwitch(Option o) => o.ValueType == typeof(bool);

    private static List<string> ValueNames() => Names(o => TakesValue(o) && !IsSwitch(o));
    private static List<string> TypedNames() => Names(o => TakesValue(o) && !IsSwitch(o) && IsTyped(o));
    private static List<string> SwitchNames() => Names(IsSwitch);

    public static TheoryData<string> ValueOptions() => new(ValueNames());
    public static TheoryData<string> TypedOptions() => new(TypedNames());
    public static TheoryData<string> Switches() => new(SwitchNames());

    private (int Code, string Err) Run(params string[] args)
    {
        var error = new StringWriter();
        int code = VelmoranCommand.Run(args, new StringWriter(), error, logToConsole: false);
        return (code, error.ToString());
    }

    /// <summary>
    /// --headless must stay first: the forgotten-value test puts an option in front of this list
    /// and expects the message to name --headless as what came next.
    /// </summary>
    private string[] Quiet => ["--headless", "--fast", "--data-dir", Path.Combine(_dir, "data"), "--no-host-socket"];

    private static void AssertPlain(string error, string option)
    {
        // The space after the option keeps a longer name with the same beginning from passing.
        Assert.StartsWith($"velmoran: {option} ", error);
        // Traces of .NET types and the parser's stock wording; "`1" is how the runtime writes a
        // generic type with one parameter, as in Nullable`1.
        foreach (var machine in new[] { "System.", "expected type", "Nullable", "`1", "Required argument" })
            Assert.DoesNotContain(machine, error);
        Assert.EndsWith("Try 'velmoran --help'.", error.TrimEnd());
    }

    [Theory]
    [MemberData(nameof(ValueOptions))]
    public void An_option_given_without_its_value_says_what_it_needs(string option)
    {
        var (code, error) = Run([.. Quiet, option]);
        Assert.Equal(VelmoranCommand.UsageError, code);
        AssertPlain(error, option);
        Assert.Contains($"{option} needs ", error);
    }

    [Theory]
    [MemberData(nameof(ValueOptions))]
    public void An_option_whose_value_is_forgotten_before_the_next_option_says_so(string option)
    {
        var (code, error) = Run([option, .. Quiet]);
        Assert.Equal(VelmoranCommand.UsageError, code);
        AssertPlain(error, option);
        Assert.Contains("before --headless", error);
    }

    [Theory]
    [MemberData(nameof(TypedOptions))]
    public void A_value_of_the_wrong_kind_is_named_with_the_kind_wanted(string option)
    {
        // "abc" is neither a whole number nor a fraction, so it fails for every numeric option.
        var (code, error) = Run([.. Quiet, option, "abc"]);
        Assert.Equal(VelmoranCommand.UsageError, code);
        AssertPlain(error, option);
        Assert.Contains("not 'abc'", error);
        Assert.Matches("needs (a whole number|a number)", error);
    }

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_given_a_value_says_it_takes_none(string option)
    {
        // The equals sign ties the value to the switch, and "maybe" can't be read as true or
        // false.
        var (code, error) = Run([.. Quiet, option + "=maybe"]);
        Assert.Equal(VelmoranCommand.UsageError, code);
        AssertPlain(error, option);
    }

    /// <summary>
    /// Only a near miss gets a suggestion: --framse has two letters of --frames swapped, while
    /// --wobble resembles nothing. The 0 for --write-wait parses as a number and fails on its range
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--framse", "3" }, "unknown option '--framse' (did you mean --frames?)")]
    [InlineData(new[] { "--write-wait", "0" }, "--write-wait must be a number of seconds above 0 and at most 3600, not 0")]
    [InlineData(new[] { "--wobble" }, "unknown option '--wobble'")]
    [InlineData(new[] { "visit.txt" }, "unexpected 'visit.txt'")]
    [InlineData(new[] { "--frames", "1", "--frames", "2" }, "--frames is given more than once")]
    [InlineData(new[] { "send" }, "send needs OPERATION (one of StartAR")]
    public void Other_mistakes_are_told_plainly(string[] args, string message)
    {
        var (code, error) = Run([.. Quiet, .. args]);
        Assert.Equal(VelmoranCommand.UsageError, code);
        Assert.Contains(message, error);
        Assert.DoesNotContain("System.", error);
    }

    [Fact]
    public void Help_names_the_program_velmoran()
    {
        var output = new StringWriter();
        Assert.Equal(0, VelmoranCommand.Run(["--help"], output, new StringWriter(), logToConsole: false));
        // Carriage returns are dropped so that the two-line text matches whatever the platform's
        // line ending.
        Assert.Contains("Usage:\n  velmoran [command] [options]", output.ToString().Replace("\r", ""));
        Assert.DoesNotContain("Velmoran.Desktop", output.ToString());
    }

    [Fact]
    public void Every_option_is_in_a_table_above()
    {
        // A new option falls into one of the tables on its own; this keeps the tables from being empty by mistake.
        Assert.Contains("--data-dir", ValueNames());
        Assert.Contains("--seconds", TypedNames());
        Assert.Contains("--headless", SwitchNames());
    }
}
