using System.CommandLine;
using System.CommandLine.Parsing;

namespace HotSync.Tool.Cli;

/// <summary>
/// The one problem of a refused command line that the tool reports, in its own words. The parser's
/// errors are read by what they are about (a missing option, a value given twice, a word left over),
/// not by their text, which is the parser's and may change or be translated.
/// </summary>
internal static class ParseProblems
{
    /// <summary>The problem to report, or null when <paramref name="result"/> has no error.</summary>
    /// <param name="typed">The command line as typed: a word after "--" is never an option.</param>
    public static string? First(ParseResult result, TypedArguments typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        ArgumentNullException.ThrowIfNull(result);
        if (result.Errors.Count == 0)
        {
            return null;
        }
        var command = result.CommandResult.Command;
        if (command is RootCommand)
        {
            return OfTheVerb(result, command);
        }
        // An option's own problem names what was typed wrong; a left-over word is often only its consequence
        // ("--force=yes" leaves "yes" over).
        return result.Errors.Select(error => error.SymbolResult is OptionResult option ? OfOption(option, error) : null).FirstOrDefault(p => p is not null)
            ?? result.Errors.FirstOrDefault(error => error.SymbolResult is ArgumentResult { Tokens.Count: > 0 })?.Message
            ?? LeftOver(result, command, typed)
            ?? result.Errors.Select(error => error.SymbolResult is ArgumentResult { Tokens.Count: 0 } missing ? $"<{missing.Argument.Name}> is required" : null)
                .FirstOrDefault(p => p is not null)
            ?? result.Errors[0].Message;
    }

    private static string OfTheVerb(ParseResult result, Command root)
    {
        if (result.UnmatchedTokens.Count == 0)
        {
            return "a command is required";
        }
        var word = result.UnmatchedTokens[0];
        return word.StartsWith('-')
            ? $"unknown option {word}"
            : $"unknown command {word}{Suggestions.DidYouMean(word, root.Subcommands.Where(c => !c.Hidden).Select(c => c.Name))}";
    }

    private static string OfOption(OptionResult option, ParseError error)
    {
        var name = option.Option.Name;
        if (option.IdentifierTokenCount > 1)
        {
            return $"option {name} is given twice";
        }
        if (option.IdentifierTokenCount == 0)
        {
            return $"option {name} is required";
        }
        return option.Tokens.Count == 0 && option.Option.Arity.MinimumNumberOfValues > 0
            ? $"option {name} needs a value"
            : error.Message;
    }

    private static string? LeftOver(ParseResult result, Command command, TypedArguments typed)
    {
        if (result.UnmatchedTokens.Count == 0)
        {
            return null;
        }
        var word = result.UnmatchedTokens[0];
        if (typed.AsOptionName(word) is not { } option)
        {
            return $"unexpected argument {word}";
        }
        return $"unknown option {option}{Suggestions.DidYouMean(option, command.Options.Select(o => o.Name))}";
    }
}
