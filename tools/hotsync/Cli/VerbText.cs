namespace HotSync.Tool.Cli;

/// <summary>How a verb is called and what it does, as the tool's usage prints them.</summary>
/// <param name="Name">The verb, e.g. "publish".</param>
/// <param name="Synopsis">The call, e.g. "hotsync keygen --out &lt;dir&gt; [--force]"; a long one goes on over indented lines.</param>
/// <param name="Summary">What the verb does, in lines that fit the usage.</param>
internal sealed record VerbText(string Name, string Synopsis, string Summary)
{
    /// <summary>The summary as one paragraph, for the verb's help, which wraps it to the terminal.</summary>
    public string Description => string.Join(' ', Summary.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));

    /// <summary>The synopsis and the summary, indented as one entry of the usage.</summary>
    public string UsageEntry() => SynopsisEntry() + Environment.NewLine + Indent(Summary, "      ");

    /// <summary>The synopsis alone, indented as in the usage.</summary>
    public string SynopsisEntry() => Indent(Synopsis, "  ");

    private static string Indent(string lines, string indent) =>
        string.Join(Environment.NewLine, lines.Split('\n').Select(line => indent + line.TrimEnd('\r')));
}
