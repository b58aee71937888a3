namespace HotSync.Tool.Cli;

/// <summary>
/// The arguments as they were typed, for what the parsed tokens no longer tell: that a flag was given
/// as "--force=yes" (the parser splits it into the flag and a stray argument) and that a positional
/// argument took a word that looks like an option (the parser passes an unknown "--name" on as an
/// argument). Everything after a lone "--" is positional and never looks like an option.
/// </summary>
internal sealed class TypedArguments
{
    private readonly List<string> _beforeDoubleDash;

    public TypedArguments(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        _beforeDoubleDash = [.. args.TakeWhile(arg => arg != "--")];
    }

    /// <summary>True when <paramref name="optionName"/> was typed with "=" and a value.</summary>
    public bool GivenWithValue(string optionName) =>
        _beforeDoubleDash.Exists(arg => arg.StartsWith(optionName + "=", StringComparison.Ordinal));

    /// <summary>
    /// The option name of <paramref name="word"/> ("--name" of "--name=value") when it starts with "--" and
    /// was typed before any "--"; null when it is a plain positional argument.
    /// </summary>
    public string? AsOptionName(string word)
    {
        if (!word.StartsWith("--", StringComparison.Ordinal) || !_beforeDoubleDash.Contains(word))
        {
            return null;
        }
        var equals = word.IndexOf('=', StringComparison.Ordinal);
        return equals < 0 ? word : word[..equals];
    }
}
