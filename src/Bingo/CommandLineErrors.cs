/*
 * Turns a command-line parse error into one printable line and says which help to run next.
 * Describe first tries to reword the parser's failed-conversion message from its name, type and
 * value; a message of another form only loses its type phrase. Hint works apart from that, from
 * the parse result alone.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Text.RegularExpressions;

namespace Bingo;

/// <summary>A parse error as one plain line: what was wrong, in words, without the parser's type names.</summary>
public static partial class CommandLineErrors
{
    /// <summary>
    /// The greedy value group and Singleline let the typed text hold quotes and line breaks: 'a'b'
    /// for option '--n' gives a'b.
    /// </summary>
    [GeneratedRegex(@"^Cannot parse argument '(?<value>.*)' for (?:option|command|argument) '(?<name>[^']*)' as expected type '(?<type>[^']*)'\.?$", RegexOptions.Singleline)]
    private static partial Regex CannotParse();

    [GeneratedRegex(@"\s*as expected type '[^']*'")]
    private static partial Regex AnyTypeName();

    public static string Describe(ParseError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var message = error.Message ?? "";
        var match = CannotParse().Match(message);
        if (match.Success)
            return match.Groups["name"].Value + " takes " + Kind(match.Groups["type"].Value) + ", not '" + OneLine(match.Groups["value"].Value) + "'";
        return OneLine(AnyTypeName().Replace(message, ""));
    }

    /// <summary>The words for the value a type holds.</summary>
    private static string Kind(string typeName)
    {
        // A nullable type is unwrapped first, so "System.Nullable`1[System.Int32]" is matched as
        // "System.Int32" and keeps its range instead of ending in the default.
        var inner = typeName.StartsWith("System.Nullable`1[", StringComparison.Ordinal) ? typeName["System.Nullable`1[".Length..].TrimEnd(']') : typeName;
        return inner switch
        {
            "System.UInt64" => "a whole number from 0 to 18446744073709551615",
            "System.UInt32" => "a whole number from 0 to 4294967295",
            "System.Int32" => "a whole number from -2147483648 to 2147483647",
            "System.Int64" => "a whole number",
            "System.Double" or "System.Single" or "System.Decimal" => "a number",
            "System.Boolean" => "true or false",
            _ => "another kind of value",
        };
    }

    private static string OneLine(string text)
    {
        // Control characters become spaces before the trim, so typed line breaks cannot split the
        // message and those at the ends vanish.
        var line = new string(text.Select(c => char.IsControl(c) ? ' ' : c).ToArray()).Trim();
        // 201 characters become 197 plus three dots, 200 in all.
        return line.Length <= 200 ? line : line[..197] + "...";
    }

    /// <summary>Where the help for what was typed is: the verb's own when a verb was named.</summary>
    public static string Hint(ParseResult parse, RootCommand root)
    {
        ArgumentNullException.ThrowIfNull(parse);
        ArgumentNullException.ThrowIfNull(root);
        var command = parse.CommandResult.Command;
        var name = ReferenceEquals(command, root) ? root.Name : root.Name + " " + command.Name;
        return "Run '" + name + " --help' for the options.";
    }
}
