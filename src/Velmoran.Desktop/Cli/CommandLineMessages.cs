using System.CommandLine;
using System.CommandLine.Parsing;

namespace Velmoran.Desktop.Cli;

/// <summary>
/// Says what is wrong with a command line in the program's own words. Works from the options themselves (their
/// names, value types and help names), so an option added later gets the same plain sentences without code of its own.
/// </summary>
internal static class CommandLineMessages
{
    /// <summary>Parser errors put in words at most: enough to fix a command line by, in time linear in its length.</summary>
    public const int MaxErrorsExplained = 12;

    /// <summary>One sentence per problem; empty when the command line is usable.</summary>
    public static List<string> Explain(ParseResult result, IReadOnlyList<string> args)
    {
        var messages = new List<string>();
        var known = KnownNames(result.CommandResult);

        // A value option followed at once by another option took that option's name as its value.
        foreach (var child in result.CommandResult.Children)
        {
            if (child is not OptionResult { Option: var option } o || IsFlag(option)) continue;
            foreach (var token in o.Tokens)
                if (known.Contains(token.Value))
                    Add(messages, $"{option.Name} needs {Describe(option)} before {token.Value}");
        }

        // Checked on the words as typed: the parser keeps the first value of an option given twice.
        foreach (var child in result.CommandResult.Children)
        {
            if (child is not OptionResult { Option: var option } || IsFlag(option)) continue;
            if (args.Count > 0 && IsNameOf(option, args[^1])) Add(messages, $"{option.Name} needs {Describe(option)}");
            else if (Occurrences(option, args) > 1) Add(messages, $"{option.Name} is given more than once; give it once");
        }

        // The first few errors only: explaining one looks through the words, so all of thousands would take long.
        foreach (var error in result.Errors.Take(MaxErrorsExplained))
        {
            var option = OptionOf(error.SymbolResult);
            if (option is not null && messages.Exists(m => m.StartsWith(option.Name + " ", StringComparison.Ordinal))) continue;
            if (option is not null && option.Arity.MaximumNumberOfValues == 0) Add(messages, error.Message.TrimEnd('.'));
            else if (option is not null) Add(messages, ForOption(option, error.SymbolResult!));
            else if (error.SymbolResult is ArgumentResult a) Add(messages, ForArgument(a));
            else if (error.SymbolResult is CommandResult { Command: var command } && MissingArgument(command, result) is { } missing) Add(messages, missing);
            else Add(messages, Other(error, known, args));
        }
        return messages;
    }

    private static string ForOption(Option option, SymbolResult symbol)
    {
        var tokens = symbol is OptionResult or ArgumentResult ? Tokens(symbol) : [];
        if (tokens.Count == 0) return $"{option.Name} needs {Describe(option)}";
        if (tokens.Count > 1) return $"{option.Name} is given more than once; give it once";
        if (OutOfRange(option, tokens[0]) is { } range) return range;
        return $"{option.Name} needs {Describe(option)}, not '{tokens[0]}'";
    }

    /// <summary>"--frames 99999999999999999999 is too large ..." for a whole number past what the option's type holds.</summary>
    private static string? OutOfRange(Option option, string token)
    {
        var type = Nullable.GetUnderlyingType(option.ValueType) ?? option.ValueType;
        (decimal Min, decimal Max)? limits = type == typeof(int) ? (int.MinValue, int.MaxValue)
            : type == typeof(long) ? (long.MinValue, long.MaxValue)
            : type == typeof(short) ? (short.MinValue, short.MaxValue)
            : type == typeof(uint) ? (uint.MinValue, uint.MaxValue)
            : type == typeof(ulong) ? (ulong.MinValue, ulong.MaxValue)
            : null;
        if (limits is not { } l || token.Length == 0) return null;
        int digits = token[0] is '-' or '+' ? 1 : 0;
        if (digits == token.Length || token.AsSpan(digits).ContainsAnyExceptInRange('0', '9')) return null;
        bool negative = token[0] == '-';
        return negative
            ? $"{option.Name} {token} is too small: give a whole number from {l.Min.ToString(System.Globalization.CultureInfo.InvariantCulture)}"
            : $"{option.Name} {token} is too large: give a whole number up to {l.Max.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
    }

    private static string ForArgument(ArgumentResult a)
    {
        string owner = a.Parent is CommandResult c ? c.Command.Name : "velmoran";
        return a.Tokens.Count == 0 ? $"{owner} needs {a.Argument.Name}{Explained(a.Argument)}" : $"{owner}: '{a.Tokens[0].Value}' is not a valid {a.Argument.Name}";
    }

    /// <summary>"send needs OPERATION" when a command's required argument was not given.</summary>
    private static string? MissingArgument(Command command, ParseResult result)
    {
        // Stops at the first required argument without a token, so a command lacking several is
        // told about one at a time.
        foreach (var argument in command.Arguments)
            if (argument.Arity.MinimumNumberOfValues > 0 && result.GetResult(argument) is null or { Tokens.Count: 0 })
                return $"{command.Name} needs {argument.Name}{Explained(argument)}";
        return null;
    }

    /// <summary>
    /// The first letter is lowered because the description lands in brackets inside a sentence;
    /// without a description nothing is added.
    /// </summary>
    private static string Explained(Argument argument) =>
        argument.Description is { Length: > 0 } d ? $" ({char.ToLowerInvariant(d[0])}{d[1..]})" : "";

    /// <summary>
    /// Tries the most specific reading first and falls back to the parser's message, less its final
    /// full stop, when no quoted word can be found.
    /// </summary>
    private static string Other(ParseError error, HashSet<string> known, IReadOnlyList<string> args)
    {
        // Unmatched words: an unknown option, or a word where none belongs.
        if (error.SymbolResult is CommandResult c && c.Tokens.Count == 0 && error.Message.Contains('\''))
        {
            string word = Quoted(error.Message);
            if (word.StartsWith('-'))
            {
                string? near = Nearest(word, known);
                return near is null ? $"unknown option '{word}'" : $"unknown option '{word}' (did you mean {near}?)";
            }
            // A value attached to a switch reaches here without its name, so the typed words are
            // searched for it: "maybe" is found in "--read-only=maybe", and cutting six characters
            // leaves "--read-only".
            foreach (var arg in args)
                if (arg.EndsWith("=" + word, StringComparison.Ordinal) && known.Contains(arg[..^(word.Length + 1)]))
                    return $"{arg[..^(word.Length + 1)]} is a switch: give it alone, without '={word}'";
            if (word.Length > 0) return $"unexpected '{word}': velmoran takes options, and its one command is 'send'";
        }
        return error.Message.TrimEnd('.');
    }

    /// <summary>What a value of this option is, in words: "a whole number N", "a value WxH".</summary>
    internal static string Describe(Option option)
    {
        // A nullable type is unwrapped first, so int? is described as int is.
        var type = Nullable.GetUnderlyingType(option.ValueType) ?? option.ValueType;
        string what = type == typeof(int) || type == typeof(long) || type == typeof(short) ? "a whole number"
            : type == typeof(uint) || type == typeof(ulong) ? "a whole number, 0 or more"
            : type == typeof(double) || type == typeof(float) || type == typeof(decimal) ? "a number"
            : type == typeof(bool) ? "true or false"
            : type == typeof(TimeSpan) ? "a duration such as 00:01:30"
            : type.IsEnum ? "one of " + string.Join(", ", Enum.GetNames(type))
            : "a value";
        // The help name goes in brackets: an int option with help name N gives "a whole number
        // (N)".
        return option.HelpName is { Length: > 0 } name ? $"{what} ({name})" : what;
    }

    private static bool IsNameOf(Option option, string word) => option.Name == word || option.Aliases.Contains(word);

    private static int Occurrences(Option option, IReadOnlyList<string> args)
    {
        int n = 0;
        foreach (var a in args)
        {
            // Counts the attached forms too: "--seed=5" is cut at index 6, which leaves "--seed"
            // to compare.
            int cut = a.IndexOfAny(['=', ':']);
            if (IsNameOf(option, a) || (cut > 0 && IsNameOf(option, a[..cut]))) n++;
        }
        return n;
    }

    /// <summary>
    /// A bool option counts as a flag even where its arity allows a value, since it can be given
    /// without one.
    /// </summary>
    private static bool IsFlag(Option option) =>
        option.Arity.MaximumNumberOfValues == 0 || (Nullable.GetUnderlyingType(option.ValueType) ?? option.ValueType) == typeof(bool);

    private static Option? OptionOf(SymbolResult? symbol)
    {
        // Climbs the parents because an error about a value can sit on the argument inside the
        // option.
        for (var s = symbol; s is not null; s = s.Parent)
            if (s is OptionResult o) return o.Option;
        return null;
    }

    private static List<string> Tokens(SymbolResult symbol)
    {
        var list = new List<string>();
        foreach (var t in symbol.Tokens) list.Add(t.Value);
        return list;
    }

    /// <summary>The names of the options of this command and of those it is a subcommand of.</summary>
    private static HashSet<string> KnownNames(CommandResult command)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Climbs to the root command, so options declared on a parent are recognised after a
        // subcommand as well.
        for (SymbolResult? s = command; s is not null; s = s.Parent)
        {
            if (s is not CommandResult c) continue;
            foreach (var o in c.Command.Options)
            {
                names.Add(o.Name);
                foreach (var a in o.Aliases) names.Add(a);
            }
        }
        return names;
    }

    private static string Quoted(string message)
    {
        // Takes the first and last apostrophe, so a word that itself contains one stays whole;
        // fewer than two give an empty string.
        int a = message.IndexOf('\''), b = message.LastIndexOf('\'');
        return a >= 0 && b > a ? message[(a + 1)..b] : "";
    }

    /// <summary>The known option one or two letters away from a misspelt one, if there is one.</summary>
    private static string? Nearest(string word, HashSet<string> known)
    {
        string? best = null;
        // Starting at 3 with a strict comparison accepts distances up to 2 and keeps the earlier
        // name on a tie. "--sene" is 1 from "--scene", so that is suggested.
        int bestDistance = 3;
        foreach (var k in known)
        {
            int d = Distance(word, k);
            if (d < bestDistance) { best = k; bestDistance = d; }
        }
        return best;
    }

    /// <summary>
    /// Edit distance: the fewest single-character insertions, deletions and replacements that turn
    /// a into b, case included. One row is reused, holding the distances from the first i
    /// characters of a to each prefix of b.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                // Saved before it is overwritten, because the next column needs the previous row's
                // value as its diagonal.
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    /// <summary>
    /// Exact repeats are dropped and the order of discovery is kept, as the passes can reach the
    /// same sentence twice.
    /// </summary>
    private static void Add(List<string> messages, string message)
    {
        if (!messages.Contains(message)) messages.Add(message);
    }
}
