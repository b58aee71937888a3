using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Diagnostics.CodeAnalysis;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace HotSync.Tool.Dev;

/// <summary>
/// A module's .editorconfig and global config files as the compiler applies them: each source file's
/// diagnostic severities and the options its analyzers read, looked up by the file's path once.
/// </summary>
internal sealed class EditorConfigOptions
{
    private readonly AnalyzerConfigSet _set;
    private readonly ConcurrentDictionary<string, AnalyzerConfigOptionsResult> _byPath = new(StringComparer.Ordinal);

    private EditorConfigOptions(AnalyzerConfigSet set)
    {
        _set = set;
        TreeOptions = new TreeOptionsProvider(this);
        AnalyzerOptions = new OptionsProvider(this);
    }

    /// <summary>The diagnostic severities of each file, for the compilation's options.</summary>
    public SyntaxTreeOptionsProvider TreeOptions { get; }

    /// <summary>The options of each file, for the analyzers and generators.</summary>
    public AnalyzerConfigOptionsProvider AnalyzerOptions { get; }

    /// <summary>Reads the config files; their problems (a file that does not read) go to <paramref name="diagnostics"/>.</summary>
    public static EditorConfigOptions Read(IEnumerable<string> paths, List<Diagnostic> diagnostics)
    {
        var configs = paths.Select(path => AnalyzerConfig.Parse(File.ReadAllText(path), path)).ToList();
        var set = AnalyzerConfigSet.Create(configs, out var problems);
        diagnostics.AddRange(problems);
        return new EditorConfigOptions(set);
    }

    /// <summary>The severities the config files set: for each of <paramref name="trees"/>, and the global ones.</summary>
    public IEnumerable<ImmutableDictionary<string, ReportDiagnostic>> Severities(IEnumerable<SyntaxTree> trees) =>
        trees.Select(tree => For(tree).TreeOptions).Append(_set.GlobalConfigOptions.TreeOptions);

    /// <summary>Whether a config file sets severities for a category or for all analyzers' diagnostics, which the analyzers resolve themselves.</summary>
    public bool SetsCategorySeverities(IEnumerable<SyntaxTree> trees) =>
        trees.Select(tree => For(tree).AnalyzerOptions).Append(_set.GlobalConfigOptions.AnalyzerOptions)
            .Any(options => options.Keys.Any(key => key.StartsWith("dotnet_analyzer_diagnostic.", StringComparison.Ordinal)));

    private AnalyzerConfigOptionsResult For(SyntaxTree tree) => _byPath.GetOrAdd(tree.FilePath, _set.GetOptionsForSourcePath);

    private sealed class TreeOptionsProvider(EditorConfigOptions owner) : SyntaxTreeOptionsProvider
    {
        public override GeneratedKind IsGenerated(SyntaxTree tree, CancellationToken cancellationToken) =>
            owner.For(tree).AnalyzerOptions.TryGetValue("generated_code", out var value) && bool.TryParse(value, out var generated)
                ? generated ? GeneratedKind.MarkedGenerated : GeneratedKind.NotGenerated
                : GeneratedKind.Unknown;

        public override bool TryGetDiagnosticValue(SyntaxTree tree, string diagnosticId, CancellationToken cancellationToken, out ReportDiagnostic severity) =>
            owner.For(tree).TreeOptions.TryGetValue(diagnosticId, out severity);

        public override bool TryGetGlobalDiagnosticValue(string diagnosticId, CancellationToken cancellationToken, out ReportDiagnostic severity) =>
            owner._set.GlobalConfigOptions.TreeOptions.TryGetValue(diagnosticId, out severity);
    }

    private sealed class OptionsProvider(EditorConfigOptions owner) : AnalyzerConfigOptionsProvider
    {
        private readonly Options _global = new(owner._set.GlobalConfigOptions.AnalyzerOptions);
        private readonly ConcurrentDictionary<string, Options> _byPath = new(StringComparer.Ordinal);

        public override AnalyzerConfigOptions GlobalOptions => _global;

        public override AnalyzerConfigOptions GetOptions(SyntaxTree tree) =>
            _byPath.GetOrAdd(tree.FilePath, _ => new Options(owner.For(tree).AnalyzerOptions));

        public override AnalyzerConfigOptions GetOptions(AdditionalText textFile) =>
            _byPath.GetOrAdd(textFile.Path, path => new Options(owner._set.GetOptionsForSourcePath(path).AnalyzerOptions));
    }

    private sealed class Options(ImmutableDictionary<string, string> values) : AnalyzerConfigOptions
    {
        public override bool TryGetValue(string key, [NotNullWhen(true)] out string? value) => values.TryGetValue(key, out value);

        public override IEnumerable<string> Keys => values.Keys;
    }
}
