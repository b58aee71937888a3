namespace HotSync.Tool.Cli;

/// <summary>
/// A command's arguments: positional ones in order and "--name value" (or "--name=value") options.
/// Each option may appear once; every option must be one the command knows.
/// </summary>
internal sealed class ParsedArguments
{
    private readonly Dictionary<string, string> _options;

    private ParsedArguments(List<string> positional, Dictionary<string, string> options)
    {
        Positional = positional;
        _options = options;
    }

    /// <summary>The arguments that are not options, in order.</summary>
    public IReadOnlyList<string> Positional { get; }

    /// <exception cref="UsageException">An unknown or repeated option, or an option without a value.</exception>
    public static ParsedArguments Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> knownOptions)
    {
        ArgumentNullException.ThrowIfNull(args);
        var positional = new List<string>();
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        var onlyPositional = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (onlyPositional || !arg.StartsWith("--", StringComparison.Ordinal))
            {
                positional.Add(arg);
                continue;
            }
            if (arg == "--")
            {
                onlyPositional = true;
                continue;
            }
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            var name = equals < 0 ? arg : arg[..equals];
            if (!knownOptions.Contains(name))
            {
                throw new UsageException($"unknown option {name}");
            }
            string value;
            if (equals >= 0)
            {
                value = arg[(equals + 1)..];
            }
            else if (i + 1 < args.Count)
            {
                value = args[++i];
            }
            else
            {
                throw new UsageException($"option {name} needs a value");
            }
            if (!options.TryAdd(name, value))
            {
                throw new UsageException($"option {name} is given twice");
            }
        }
        return new ParsedArguments(positional, options);
    }

    /// <summary>The value of option <paramref name="name"/>, or null when it was not given.</summary>
    public string? Option(string name) => _options.GetValueOrDefault(name);

    /// <exception cref="UsageException">The option was not given.</exception>
    public string RequiredOption(string name) => Option(name) ?? throw new UsageException($"option {name} is required");

    /// <summary>The only positional argument, named <paramref name="what"/> in the error when it is missing or not alone.</summary>
    /// <exception cref="UsageException">There is not exactly one positional argument.</exception>
    public string SinglePositional(string what) => Positional.Count switch
    {
        1 => Positional[0],
        0 => throw new UsageException($"{what} is required"),
        _ => throw new UsageException($"unexpected argument {Positional[1]}"),
    };
}
