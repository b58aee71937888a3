namespace HotSync.Tool.Cli;

/// <summary>
/// A command's arguments: positional ones in order, "--name value" (or "--name=value") options and
/// "--name" flags. Each option or flag may appear once; every one must be one the command knows.
/// </summary>
internal sealed class ParsedArguments
{
    private readonly Dictionary<string, string> _options;
    private readonly HashSet<string> _flags;

    private ParsedArguments(List<string> positional, Dictionary<string, string> options, HashSet<string> flags)
    {
        Positional = positional;
        _options = options;
        _flags = flags;
    }

    /// <summary>The arguments that are not options, in order.</summary>
    public IReadOnlyList<string> Positional { get; }

    /// <param name="knownFlags">The options that take no value; null when the command has none.</param>
    /// <exception cref="UsageException">An unknown or repeated option, an option without a value, or a flag with one.</exception>
    public static ParsedArguments Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> knownOptions, IReadOnlyCollection<string>? knownFlags = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(knownOptions);
        var positional = new List<string>();
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        var flags = new HashSet<string>(StringComparer.Ordinal);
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
            if (knownFlags?.Contains(name) == true)
            {
                if (equals >= 0)
                {
                    throw new UsageException($"option {name} takes no value");
                }
                if (!flags.Add(name))
                {
                    throw new UsageException($"option {name} is given twice");
                }
                continue;
            }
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
        return new ParsedArguments(positional, options, flags);
    }

    /// <summary>True when flag <paramref name="name"/> was given.</summary>
    public bool Flag(string name) => _flags.Contains(name);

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
