using System.Diagnostics;
using System.Globalization;
using HotSync.Tool.Publish;

namespace HotSync.Tool.Dev;

/// <summary>Where the developer's loop publishes, and what with.</summary>
/// <param name="GameFolder">The game's folder, from which saved paths and errors are named (the working directory).</param>
/// <param name="ModulesFolder">The modules' folder: samples/game in HotSync's repository, Modules in a game made from the template.</param>
/// <param name="ContentDirectory">The content set the build assembles, which is published.</param>
/// <param name="FullStep">
/// The script that builds and publishes what the loop cannot alone (scripts/dev-step.sh), given --server,
/// --key, --keep, --app-id and --content as the loop has them, then the saved paths; null when there is none.
/// </param>
internal sealed record DevLoopOptions(
    string GameFolder,
    string ModulesFolder,
    string ContentDirectory,
    string ServerRoot,
    string Platform,
    string SigningKeyPath,
    string AppId,
    int Keep,
    string? FullStep);

/// <summary>
/// The developer's loop in one process: the game modules stay compiled in memory, a saved source file
/// of a module is compiled into it and written where the module's build writes it (obj/, bin/, and ref/
/// only when its interface changed, which compiles the modules that use it too), copied into the
/// content set and published as the next version, signed, keeping the newest few version folders. A
/// save of anything else (a new or removed file, a project or build file) runs the full step.
/// </summary>
internal sealed class DevLoop
{
    /// <summary>The modules in load order, which is also their build order: each references only modules before it.</summary>
    public static readonly IReadOnlyList<string> ModuleNames = ["CommonCore", "MonoCore", "Model", "Common", "Mono", "Assembly-CSharp"];

    private readonly DevLoopOptions _options;
    private readonly TextWriter _output;
    private readonly TextWriter _error;
    private readonly BuildErrorReport _errors;
    private readonly ReferenceImages _references = new();
    private readonly AnalyzerLoader _analyzerLoader = new();
    private readonly HashSet<string> _broken = new(StringComparer.Ordinal);

    /// <summary>Modules written since the last publish: a turn that stops at a later module's error leaves them for the next one.</summary>
    private readonly HashSet<string> _unpublished = new(StringComparer.Ordinal);
    private Dictionary<string, WarmModule> _warm = [];

    public DevLoop(DevLoopOptions options, TextWriter output, TextWriter error)
    {
        _options = options;
        _output = output;
        _error = error;
        _errors = new BuildErrorReport(options.ServerRoot, options.GameFolder);
    }

    /// <summary>How often <see cref="LoadAsync"/> compiles each module before the first save.</summary>
    public int WarmUpRounds { get; init; } = 4;

    /// <summary>The modules compiled in memory, in load order.</summary>
    public IEnumerable<string> WarmModules => ModuleNames.Where(_warm.ContainsKey);

    /// <summary>
    /// Reads each module's compiler command line from its last full build and compiles it once, so the
    /// first save is as quick as the next; a module without a current one is left to the full step.
    /// </summary>
    public async Task LoadAsync(CancellationToken cancellationToken)
    {
        await ReadModulesAsync().ConfigureAwait(false);
        await WarmUpAsync(cancellationToken).ConfigureAwait(false);
    }

    // The runtime has compiled the compiler's code once the loop is warm: after a full step the modules
    // are only read again.
    private async Task ReadModulesAsync()
    {
        var loaded = new Dictionary<string, WarmModule>(StringComparer.Ordinal);
        foreach (var name in ModuleNames)
        {
            var directory = ModuleDirectory(name);
            var commandLine = CommandLinePath(name);
            var project = Path.Combine(directory, name + ".csproj");
            if (!File.Exists(commandLine) || File.GetLastWriteTimeUtc(commandLine) <= File.GetLastWriteTimeUtc(project))
            {
                continue;
            }
            try
            {
                loaded[name] = WarmModule.Load(name, directory, commandLine, _references, _analyzerLoader);
            }
            catch (WarmModuleException e)
            {
                await _error.WriteLineAsync($"dev: {e.Message}; its saves take the full step").ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                // A source file the command line names is gone or unreadable: the full build says what is wrong.
                await _error.WriteLineAsync($"dev: {name}: {e.Message}; its saves take the full step").ConfigureAwait(false);
            }
        }
        _warm = loaded;
    }

    /// <summary>
    /// Compiles every module a few times as a save would (one source file read anew) and publishes once
    /// into a scratch folder: the runtime compiles the compiler's and the publisher's code to fast machine
    /// code only after it has run a while, and the first saves should not wait for that.
    /// </summary>
    private async Task WarmUpAsync(CancellationToken cancellationToken)
    {
        for (var round = 0; round < WarmUpRounds; round++)
        {
            await Task.WhenAll(_warm.Values.Select(module => module.BuildAsync(module.FirstSource is { } file ? [file] : [], cancellationToken))).ConfigureAwait(false);
            // The runtime counts calls towards its faster code once no new code has been compiled for a moment.
            await Task.Delay(TimeSpan.FromMilliseconds(150), cancellationToken).ConfigureAwait(false);
        }
        var scratch = Directory.CreateTempSubdirectory("hotsync-dev-");
        try
        {
            if (Directory.Exists(_options.ContentDirectory))
            {
                new Publisher().Publish(new PublishRequest(_options.ContentDirectory, NextVersion.First.ToString(), scratch.FullName, _options.Platform, _options.SigningKeyPath, _options.AppId));
            }
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    /// <summary>
    /// One turn for the files of one save (full paths; <see cref="SaveWatcher.Everything"/> for all):
    /// builds and publishes. Returns 0 when it published, 1 when the build failed (nothing published).
    /// </summary>
    public async Task<int> TurnAsync(IReadOnlyList<string> saved, CancellationToken cancellationToken)
    {
        var changed = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var path in saved)
        {
            if (SavedSource(path) is not { } module)
            {
                return await FullStepAsync(saved, cancellationToken).ConfigureAwait(false);
            }
            if (!changed.TryGetValue(module, out var files))
            {
                changed[module] = files = [];
            }
            files.Add(path);
        }
        var rebuild = changed.Keys.Concat(_broken).ToHashSet(StringComparer.Ordinal);
        var built = new List<string>();
        foreach (var name in ModuleNames)
        {
            if (!rebuild.Contains(name))
            {
                continue;
            }
            if (!_warm.TryGetValue(name, out var module))
            {
                // A module that uses one whose interface changed, and has no command line to compile with here.
                return await FullStepAsync(saved, cancellationToken).ConfigureAwait(false);
            }
            var output = await module.BuildAsync(changed.GetValueOrDefault(name) ?? [], cancellationToken).ConfigureAwait(false);
            if (!output.Succeeded)
            {
                _broken.Add(name);
                _errors.Report(_errors.Lines(output.Errors), _error);
                await _error.WriteLineAsync($"dev: {name} did not build; nothing is published and the game goes on with the version it runs").ConfigureAwait(false);
                return ExitCodes.Failed;
            }
            _broken.Remove(name);
            _unpublished.Add(name);
            if (WriteOutputs(name, module, output))
            {
                rebuild.UnionWith(UsersOf(name));
            }
            built.Add(name);
        }
        foreach (var name in ModuleNames.Where(_unpublished.Contains))
        {
            File.Copy(BinaryPath(name), Path.Combine(_options.ContentDirectory, name + ".dll.bytes"), overwrite: true);
        }
        _unpublished.Clear();
        await _output.WriteLineAsync($"Built {string.Join(' ', built)}").ConfigureAwait(false);
        _errors.Clear();
        Publish();
        return ExitCodes.Ok;
    }

    /// <summary>The module whose source file <paramref name="path"/> is, when it can be compiled here alone; null otherwise.</summary>
    private string? SavedSource(string path)
    {
        if (!path.EndsWith(".cs", StringComparison.Ordinal) || !File.Exists(path))
        {
            return null;
        }
        return _warm.Values.FirstOrDefault(module => module.Compiles(path))?.Name;
    }

    /// <summary>
    /// Writes the module's outputs as its build does; returns whether its interface (its reference
    /// assembly, which the build rewrites only when it changes) changed.
    /// </summary>
    private bool WriteOutputs(string name, WarmModule module, ModuleOutput output)
    {
        File.WriteAllBytes(module.OutputPath, output.Assembly!);
        var interfaceChanged = false;
        if (module.ReferenceOutputPath is { } refint && output.ReferenceAssembly is { } reference)
        {
            File.WriteAllBytes(refint, reference);
            var published = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(refint))!, "ref", Path.GetFileName(refint));
            if (!File.Exists(published) || !File.ReadAllBytes(published).AsSpan().SequenceEqual(reference))
            {
                File.WriteAllBytes(published, reference);
                interfaceChanged = true;
            }
        }
        File.WriteAllBytes(BinaryPath(name), output.Assembly!);
        return interfaceChanged;
    }

    private IEnumerable<string> UsersOf(string name)
    {
        var binary = BinaryPath(name);
        return _warm.Values.Where(user => user.ReferencePaths.Contains(binary, StringComparer.Ordinal)).Select(user => user.Name)
            .Concat(ModuleNames.Where(user => !_warm.ContainsKey(user) && user != name && ReferencesInProject(user, name)));
    }

    private bool ReferencesInProject(string user, string name)
    {
        var project = Path.Combine(ModuleDirectory(user), user + ".csproj");
        return File.Exists(project) && File.ReadAllText(project).Contains($"<ProjectReference Include=\"../{name}/", StringComparison.Ordinal);
    }

    private void Publish()
    {
        var request = new PublishRequest(
            _options.ContentDirectory,
            NextVersion.Find(_options.ServerRoot, _options.Platform).ToString(),
            _options.ServerRoot,
            _options.Platform,
            _options.SigningKeyPath,
            _options.AppId);
        var result = new Publisher().Publish(request);
        _output.WriteLine($"Published version {result.Version}");
        PruneVersions();
    }

    /// <summary>The newest folders stay: a launcher still fetching one of them finishes; older ones are never asked for again.</summary>
    private void PruneVersions()
    {
        var platform = Path.Combine(_options.ServerRoot, _options.Platform);
        var versions = Directory.EnumerateDirectories(platform)
            .Select(path => (Path: path, Version: ContentVersion.TryParse(Path.GetFileName(path))))
            .Where(folder => folder.Version != null)
            .OrderBy(folder => folder.Version!.Number)
            .ToList();
        foreach (var (path, _) in versions.SkipLast(_options.Keep))
        {
            Directory.Delete(path, recursive: true);
        }
    }

    /// <summary>Runs the full step for <paramref name="saved"/>, then reads the modules' command lines again: it may have changed them.</summary>
    private async Task<int> FullStepAsync(IReadOnlyList<string> saved, CancellationToken cancellationToken)
    {
        if (_options.FullStep is not { } script)
        {
            await _error.WriteLineAsync($"dev: {string.Join(' ', saved.Select(Named))} need the full build, and no full step was given").ConfigureAwait(false);
            return ExitCodes.Failed;
        }
        var start = new ProcessStartInfo(script) { UseShellExecute = false, WorkingDirectory = _options.GameFolder };
        string[] options = ["--server", _options.ServerRoot, "--key", _options.SigningKeyPath, "--keep", _options.Keep.ToString(CultureInfo.InvariantCulture),
            "--app-id", _options.AppId, "--content", _options.ContentDirectory];
        foreach (var argument in options.Concat(saved.Where(path => path != SaveWatcher.Everything)))
        {
            start.ArgumentList.Add(argument);
        }
        int exit;
        using (var step = Process.Start(start) ?? throw new ToolException($"cannot start {script}"))
        {
            await step.WaitForExitAsync(cancellationToken).ConfigureAwait(false);
            exit = step.ExitCode;
        }
        _broken.Clear();
        _unpublished.Clear();
        await ReadModulesAsync().ConfigureAwait(false);
        return exit == 0 ? ExitCodes.Ok : ExitCodes.Failed;
    }

    /// <summary><paramref name="path"/> as the developer names it: from the game's folder.</summary>
    public string Named(string path) => Path.GetRelativePath(_options.GameFolder, path);

    private string ModuleDirectory(string name) => Path.Combine(_options.ModulesFolder, name);

    private string BinaryPath(string name) => Path.Combine(ModuleDirectory(name), "bin", "Release", "net10.0", name + ".dll");

    /// <summary>Where dev-step.sh keeps the compiler command line of the module's last full build.</summary>
    private string CommandLinePath(string name) => Path.Combine(ModuleDirectory(name), "obj", "Release", "net10.0", "dev-step.rsp");
}
