using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace HotSync.Tool.Dev;

/// <summary>
/// The analyzers that can stop a module's build: those with a diagnostic that the command line and the
/// config files make an error (a warning is one with /warnaserror+). The others only inform, and the
/// loop shows only what stops a build, so a save skips their work.
/// </summary>
internal static class ErrorAnalyzers
{
    /// <summary>
    /// The analyzers of <paramref name="analyzers"/> that may report an error in <paramref name="compilation"/>;
    /// all of them when a config file sets severities by category, which only the analyzers resolve.
    /// </summary>
    public static ImmutableArray<DiagnosticAnalyzer> Of(ImmutableArray<DiagnosticAnalyzer> analyzers, Compilation compilation, EditorConfigOptions config)
    {
        if (config.SetsCategorySeverities(compilation.SyntaxTrees))
        {
            return analyzers;
        }
        var severities = config.Severities(compilation.SyntaxTrees).ToList();
        var options = compilation.Options;
        return [.. analyzers.Where(analyzer => analyzer is not DiagnosticSuppressor
            && analyzer.SupportedDiagnostics.Any(descriptor => CanBeError(descriptor, options, severities)))];
    }

    private static bool CanBeError(DiagnosticDescriptor descriptor, CompilationOptions options, List<ImmutableDictionary<string, ReportDiagnostic>> severities)
    {
        var possible = new List<ReportDiagnostic>
        {
            descriptor.IsEnabledByDefault ? FromSeverity(descriptor.DefaultSeverity) : ReportDiagnostic.Suppress,
        };
        if (options.SpecificDiagnosticOptions.TryGetValue(descriptor.Id, out var specific))
        {
            possible.Add(specific);
        }
        foreach (var configured in severities)
        {
            if (configured.TryGetValue(descriptor.Id, out var value))
            {
                possible.Add(value);
            }
        }
        return possible.Any(value => value == ReportDiagnostic.Error
            || (value is ReportDiagnostic.Warn && options.GeneralDiagnosticOption == ReportDiagnostic.Error)
            || (value is ReportDiagnostic.Default && descriptor.DefaultSeverity == DiagnosticSeverity.Error));
    }

    private static ReportDiagnostic FromSeverity(DiagnosticSeverity severity) => severity switch
    {
        DiagnosticSeverity.Error => ReportDiagnostic.Error,
        DiagnosticSeverity.Warning => ReportDiagnostic.Warn,
        DiagnosticSeverity.Info => ReportDiagnostic.Info,
        _ => ReportDiagnostic.Hidden,
    };
}
