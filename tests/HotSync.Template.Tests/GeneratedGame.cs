using System.Xml.Linq;
using HotSync.TestSupport;

namespace HotSync.Template.Tests;

/// <summary>
/// A release packed by scripts/pack.sh into a feed folder, its template installed into a template
/// location of its own, and one game made from it, all in a temporary folder outside this repository.
/// Packages are restored into a packages folder of its own, so a repack is never served stale from the
/// user's cache (and the CLI's user folder is its own, see <see cref="Environment"/>); the release's packages come from the feed, the others from the machine's NuGet source.
/// </summary>
internal sealed class GeneratedGame : IDisposable
{
    public const string Name = "Starlight";
    public const string AppId = "com.example.starlight";

    /// <summary>The folder the game is made in: what the shell, MSBuild, NuGet or sed would read as syntax.</summary>
    public const string OddFolder = "-it's a \"game\" & more";

    private readonly TempDirectory _dir = new();

    public GeneratedGame()
    {
        Feed = _dir.Combine("feed");
        Hive = _dir.Combine("templates");
        Work = _dir.Combine("work", OddFolder);
        Root = Path.Combine(Work, Name);
        Directory.CreateDirectory(Work);
        Environment = new Dictionary<string, string>
        {
            ["NUGET_PACKAGES"] = _dir.Combine("packages"),
            // The CLI's user folder too: it caches where each restored local tool lies, one entry per tool
            // and version for the whole user, which another game's restore elsewhere would point at its own packages.
            ["DOTNET_CLI_HOME"] = _dir.Combine("cli-home"),
        };
    }

    public string Feed { get; }

    /// <summary>The folder "dotnet new" runs in, whose path holds <see cref="OddFolder"/>.</summary>
    public string Work { get; }

    /// <summary>The private template location (dotnet new's --debug:custom-hive).</summary>
    public string Hive { get; }

    /// <summary>The generated game's folder.</summary>
    public string Root { get; }

    public IReadOnlyDictionary<string, string> Environment { get; }

    public static string Version =>
        XDocument.Load(Path.Combine(LauncherProcess.RepositoryRoot, "Directory.Build.props")).Descendants("HotSyncVersion").Single().Value;

    public string ServerRoot => Path.Combine(Root, ".dev", "server");

    public string DevPublicKey => Path.Combine(Root, ".dev", "keys", "content-signing.pub.pem");

    public string DevPrivateKey => Path.Combine(Root, ".dev", "keys", "content-signing.key.pem");

    /// <summary>The launcher as scripts/run.sh builds it.</summary>
    public string DevLauncher => Path.Combine(Root, "Launcher", "bin", "Release", "net10.0", Name);

    public string Combine(params string[] parts) => _dir.Combine(parts);

    /// <summary>scripts/pack.sh into the feed, built as this repository is built.</summary>
    public ProcessResult Pack() => Command.Run(Path.Combine(LauncherProcess.RepositoryRoot, "scripts", "pack.sh"), [Feed], LauncherProcess.RepositoryRoot, new Dictionary<string, string>());

    /// <summary>"dotnet ARGS" in <paramref name="folder"/> (the game's folder when null).</summary>
    public ProcessResult Dotnet(IEnumerable<string> args, string? folder = null) => Command.Run("dotnet", args, folder ?? Root, Environment);

    /// <summary>A dotnet command in the game's folder whose output lines are handed over as they come.</summary>
    public ProcessResult Dotnet(IEnumerable<string> args, Action<string> outputLine) => Command.Run("dotnet", args, Root, Environment, outputLine);

    /// <summary>The game's own script scripts/NAME with <paramref name="args"/>.</summary>
    public ProcessResult Script(string name, params string[] args) => Command.Run(Path.Combine(Root, "scripts", name), args, Root, Environment);

    /// <summary>The game's own script scripts/NAME, each line of its output handed to <paramref name="outputLine"/> as it comes.</summary>
    public ProcessResult Script(string name, Action<string> outputLine, params string[] args) =>
        Command.Run(Path.Combine(Root, "scripts", name), args, Root, Environment, outputLine);

    /// <summary>A program of the game's (a launcher) run from <paramref name="path"/>.</summary>
    public ProcessResult Program(string path, params string[] args) => Command.Run(path, args, Path.GetDirectoryName(path)!, Environment);

    public void Dispose() => _dir.Dispose();
}
