using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Emit;
using Microsoft.CodeAnalysis.Text;

namespace HotSync.Tool.Dev;

/// <summary>
/// One game module kept compiled in memory: the compiler command line of its last full build (the one
/// dev-step.sh keeps beside its outputs), its parsed sources, analyzers and source generators. A build
/// parses only the files that changed, and emits what that command line would: the same options, the
/// same analyzers, the same generated code.
/// </summary>
internal sealed class WarmModule
{
    private readonly CSharpCommandLineArguments _arguments;
    private readonly ReferenceImages _references;
    private readonly ImmutableArray<DiagnosticAnalyzer> _analyzers;
    private readonly AnalyzerOptions _analyzerOptions;
    private readonly HashSet<string> _sources;
    private readonly EmitOptions _emitOptions;
    private CSharpCompilation _compilation;
    private GeneratorDriver _generators;

    private WarmModule(string name, CSharpCommandLineArguments arguments, ReferenceImages references, AnalyzerLoader loader)
    {
        Name = name;
        _arguments = arguments;
        _references = references;
        _sources = arguments.SourceFiles.Select(file => file.Path).ToHashSet(StringComparer.Ordinal);
        var problems = new List<Diagnostic>();
        var config = EditorConfigOptions.Read(arguments.AnalyzerConfigPaths, problems);
        var analyzers = new List<DiagnosticAnalyzer>();
        var generators = new List<ISourceGenerator>();
        foreach (var reference in arguments.ResolveAnalyzerReferences(loader))
        {
            analyzers.AddRange(reference.GetAnalyzers(LanguageNames.CSharp));
            generators.AddRange(reference.GetGenerators(LanguageNames.CSharp));
        }
        _analyzerOptions = new AnalyzerOptions([], config.AnalyzerOptions);
        var options = arguments.CompilationOptions
            .WithSourceReferenceResolver(new SourceFileResolver([], arguments.BaseDirectory, arguments.PathMap))
            .WithXmlReferenceResolver(new XmlFileResolver(arguments.BaseDirectory))
            .WithAssemblyIdentityComparer(DesktopAssemblyIdentityComparer.Default)
            .WithStrongNameProvider(new DesktopStrongNameProvider(arguments.KeyFileSearchPaths))
            .WithSyntaxTreeOptionsProvider(config.TreeOptions);
        _compilation = CSharpCompilation.Create(
            arguments.CompilationName,
            arguments.SourceFiles.Select(file => Parse(file.Path)),
            CurrentReferences(),
            options);
        _analyzers = ErrorAnalyzers.Of([.. analyzers], _compilation, config);
        _generators = CSharpGeneratorDriver.Create(
            generators,
            [],
            arguments.ParseOptions,
            config.AnalyzerOptions,
            new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: false, arguments.GeneratedFilesOutputDirectory ?? arguments.OutputDirectory));
        OutputPath = Path.Combine(arguments.OutputDirectory, arguments.OutputFileName!);
        _emitOptions = arguments.EmitPdb
            ? arguments.EmitOptions.WithPdbFilePath(MapPath(arguments.PdbPath ?? Path.ChangeExtension(OutputPath, ".pdb"), arguments.PathMap))
            : arguments.EmitOptions;
        ReferenceOutputPath = arguments.OutputRefFilePath;
        if (problems.FirstOrDefault(p => p.Severity == DiagnosticSeverity.Error) is { } problem)
        {
            throw new WarmModuleException($"{name}: {problem.GetMessage(System.Globalization.CultureInfo.InvariantCulture)}");
        }
    }

    public string Name { get; }

    /// <summary>Where the build writes the assembly (obj/...): the command line's /out.</summary>
    public string OutputPath { get; }

    /// <summary>Where the build writes the reference assembly (obj/.../refint/...): the command line's /refout.</summary>
    public string? ReferenceOutputPath { get; }

    /// <summary>The files the module compiles against, full paths.</summary>
    public IEnumerable<string> ReferencePaths => _arguments.MetadataReferences.Select(FullPath);

    /// <summary>
    /// Reads the compiler command line at <paramref name="commandLinePath"/> (a response file) for the
    /// module in <paramref name="directory"/>, the folder the compiler runs in.
    /// </summary>
    /// <exception cref="WarmModuleException">The command line is one this compiler cannot take, or asks for what only the full build does.</exception>
    public static WarmModule Load(string name, string directory, string commandLinePath, ReferenceImages references, AnalyzerLoader loader)
    {
        // Read here, line by line as the compiler reads a response file: the compiler would take a quote in
        // the path of "@file" (a game's folder may hold one) for quoting.
        var lines = File.ReadAllLines(commandLinePath).SelectMany(line => CommandLineParser.SplitCommandLineIntoArguments(line, removeHashComments: true));
        var arguments = CSharpCommandLineParser.Default.Parse(lines, Path.GetFullPath(directory), sdkDirectory: null);
        if (arguments.Errors.FirstOrDefault(e => e.Severity == DiagnosticSeverity.Error) is { } error)
        {
            throw new WarmModuleException($"{name}: {commandLinePath}: {error.GetMessage(System.Globalization.CultureInfo.InvariantCulture)}");
        }
        // Resources, additional and embedded files, a PDB beside the assembly, documentation, signing: the full build makes those.
        if (arguments.ManifestResources.Length > 0 || arguments.AdditionalFiles.Length > 0 || arguments.EmbeddedFiles.Length > 0
            || (arguments.EmitPdb && arguments.EmitOptions.DebugInformationFormat != DebugInformationFormat.Embedded)
            || arguments.DocumentationPath != null || arguments.Win32Manifest != null || arguments.Win32Icon != null || arguments.CompilationOptions.CryptoKeyFile != null
            || arguments.Win32ResourceFile != null || arguments.OutputFileName == null)
        {
            throw new WarmModuleException($"{name}: its command line writes more than an assembly and its reference assembly");
        }
        return new WarmModule(name, arguments, references, loader);
    }

    /// <summary>The first of the module's source files, full path; null when it has none.</summary>
    public string? FirstSource => _arguments.SourceFiles.Select(file => file.Path).FirstOrDefault();

    /// <summary>Whether <paramref name="path"/> (a full path) is one of the module's source files.</summary>
    public bool Compiles(string path) => _sources.Contains(path);

    /// <summary>
    /// Compiles the module with the saved files <paramref name="changed"/> read anew (each one of its
    /// sources) and the assemblies it compiles against as they are on disk now.
    /// </summary>
    public async Task<ModuleOutput> BuildAsync(IEnumerable<string> changed, CancellationToken cancellationToken)
    {
        var compilation = _compilation;
        var changedPaths = changed.ToHashSet(StringComparer.Ordinal);
        foreach (var path in changedPaths)
        {
            var old = compilation.SyntaxTrees.First(tree => tree.FilePath == path);
            compilation = compilation.ReplaceSyntaxTree(old, Parse(path));
        }
        var references = CurrentReferences();
        if (!references.SequenceEqual(compilation.References))
        {
            compilation = compilation.WithReferences(references);
        }
        _compilation = compilation;
        _generators = _generators.RunGeneratorsAndUpdateCompilation(compilation, out var generated, out var generatorDiagnostics, cancellationToken);

        // The analyzers look at the saved files while the module is emitted, which reports the compiler's
        // own errors in every file. The other files passed them when they were last built.
        var changedTrees = generated.SyntaxTrees.Where(tree => changedPaths.Contains(tree.FilePath)).ToList();
        var analysis = changedTrees.Count > 0 && _analyzers.Length > 0
            ? Task.Run(() => AnalyzeAsync(generated, changedTrees, cancellationToken), cancellationToken)
            : Task.FromResult<IReadOnlyList<Diagnostic>>([]);
        var assembly = new MemoryStream();
        var referenceAssembly = ReferenceOutputPath != null ? new MemoryStream() : null;
        var emitted = await Task.Run(
            () =>
            {
                // The version resource the compiler gives every assembly without one of its own, from the assembly's attributes.
                using var win32Resources = generated.CreateDefaultWin32Resources(versionResource: true, noManifest: _arguments.NoWin32Manifest, manifestContents: null, iconInIcoFormat: null);
                return generated.Emit(assembly, metadataPEStream: referenceAssembly, win32Resources: win32Resources, options: _emitOptions, cancellationToken: cancellationToken);
            },
            cancellationToken).ConfigureAwait(false);
        var analyzed = await analysis.ConfigureAwait(false);
        var errors = generatorDiagnostics.Concat(emitted.Diagnostics).Concat(analyzed)
            .Where(d => d.Severity == DiagnosticSeverity.Error && !d.IsSuppressed)
            .Distinct()
            .ToList();
        return errors.Count > 0 || !emitted.Success
            ? new ModuleOutput(null, null, errors)
            : new ModuleOutput(assembly.ToArray(), referenceAssembly?.ToArray(), errors);
    }

    private async Task<IReadOnlyList<Diagnostic>> AnalyzeAsync(Compilation compilation, List<SyntaxTree> trees, CancellationToken cancellationToken)
    {
        var withAnalyzers = compilation.WithAnalyzers(_analyzers, new CompilationWithAnalyzersOptions(
            _analyzerOptions, onAnalyzerException: null, concurrentAnalysis: true, logAnalyzerExecutionTime: false, reportSuppressedDiagnostics: false));
        var found = new List<Diagnostic>();
        foreach (var tree in trees)
        {
            found.AddRange(await withAnalyzers.GetAnalyzerSyntaxDiagnosticsAsync(tree, cancellationToken).ConfigureAwait(false));
            found.AddRange(await withAnalyzers.GetAnalyzerSemanticDiagnosticsAsync(compilation.GetSemanticModel(tree), filterSpan: null, cancellationToken).ConfigureAwait(false));
        }
        return found;
    }

    private ImmutableArray<MetadataReference> CurrentReferences() =>
        [.. _arguments.MetadataReferences.Select(reference => (MetadataReference)_references.Get(FullPath(reference), reference.Properties))];

    private string FullPath(CommandLineReference reference) => Path.GetFullPath(reference.Reference, _arguments.BaseDirectory!);

    /// <summary><paramref name="path"/> with the first of the command line's /pathmap prefixes it starts with replaced.</summary>
    private static string MapPath(string path, ImmutableArray<KeyValuePair<string, string>> pathMap)
    {
        foreach (var (from, to) in pathMap)
        {
            if (path.StartsWith(from, StringComparison.Ordinal))
            {
                return to + path[from.Length..].TrimStart('/');
            }
        }
        return path;
    }

    private SyntaxTree Parse(string path)
    {
        using var stream = File.OpenRead(path);
        var text = SourceText.From(stream, _arguments.Encoding, _arguments.ChecksumAlgorithm, throwIfBinaryDetected: true);
        return CSharpSyntaxTree.ParseText(text, _arguments.ParseOptions, path);
    }
}

/// <summary>A module that cannot be kept compiled here; its saves take the full build.</summary>
internal sealed class WarmModuleException(string message) : Exception(message);
