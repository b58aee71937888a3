using System.Diagnostics;
using HotSync.TestSupport;
using HotSync.Tool.Dev;
using HotSync.Tool.Signing;

namespace HotSync.Tool.Tests.Dev;

/// <summary>
/// A game of two modules as a full build leaves it: Model (a record and a rule) and Mono, which uses
/// Model, each with the compiler command line dev-step.sh keeps in its obj folder and its outputs in
/// obj/, ref/ and bin/, built by the SDK's own compiler. Built once; each test works on a copy.
/// </summary>
public sealed class TinyGame : IDisposable
{
    public const string ModelSource = """
        namespace Tiny.Model;

        public static class Rules
        {
            public static int Points(int caught) => caught * 10;
        }
        """;

    public const string MonoSource = """
        namespace Tiny.View;

        public static class Hud
        {
            public static string Score(int caught) => $"Score {Tiny.Model.Rules.Points(caught)}";
        }
        """;

    private readonly TempDirectory _pristine = new();

    public TinyGame()
    {
        var modules = Path.Combine(_pristine.Path, "game", "modules");
        WriteModule(modules, "Model", "Rules.cs", ModelSource, references: []);
        WriteModule(modules, "Mono", "Hud.cs", MonoSource, references: ["../Model/bin/Release/net10.0/Model.dll"]);
        foreach (var module in new[] { "Model", "Mono" })
        {
            FullBuild(Path.Combine(modules, module), module);
        }
        KeyPairFiles.Generate(Path.Combine(_pristine.Path, "keys"), force: false);
    }

    /// <summary>A fresh copy of the built game: its folder holds modules/, content/ and server/.</summary>
    public Copy Take() => new(_pristine.Path);

    public void Dispose() => _pristine.Dispose();

    /// <summary>The SDK's compiler, the one the game's build runs.</summary>
    public static string SdkCompiler()
    {
        var root = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "..", "..", ".."));
        return Directory.GetFiles(Path.Combine(root, "sdk"), "csc.dll", SearchOption.AllDirectories)
            .Where(path => path.EndsWith(Path.Combine("Roslyn", "bincore", "csc.dll"), StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Last();
    }

    /// <summary>Compiles the module with the SDK's compiler and its command line, and puts the outputs where the build does.</summary>
    public static void FullBuild(string directory, string module)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = directory, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "exec", SdkCompiler(), "-nologo", "@" + CommandLine(directory) })
        {
            start.ArgumentList.Add(argument);
        }
        using var compiler = Process.Start(start)!;
        var output = compiler.StandardOutput.ReadToEnd() + compiler.StandardError.ReadToEnd();
        compiler.WaitForExit();
        Assert.True(compiler.ExitCode == 0, output);
        var obj = Path.Combine(directory, "obj", "Release", "net10.0");
        Directory.CreateDirectory(Path.Combine(obj, "ref"));
        File.Copy(Path.Combine(obj, "refint", module + ".dll"), Path.Combine(obj, "ref", module + ".dll"), overwrite: true);
        Directory.CreateDirectory(Path.Combine(directory, "bin", "Release", "net10.0"));
        File.Copy(Path.Combine(obj, module + ".dll"), Path.Combine(directory, "bin", "Release", "net10.0", module + ".dll"), overwrite: true);
    }

    private static string CommandLine(string directory) => Path.Combine(directory, "obj", "Release", "net10.0", "dev-step.rsp");

    private static void WriteModule(string modules, string name, string file, string source, string[] references)
    {
        var directory = Path.Combine(modules, name);
        Directory.CreateDirectory(Path.Combine(directory, "obj", "Release", "net10.0", "refint"));
        File.WriteAllText(Path.Combine(directory, name + ".csproj"), "<Project />\n");
        // The command line comes from a build after the project file was last saved.
        File.SetLastWriteTimeUtc(Path.Combine(directory, name + ".csproj"), DateTime.UtcNow.AddMinutes(-1));
        File.WriteAllText(Path.Combine(directory, file), source);
        var runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        File.WriteAllLines(CommandLine(directory), [
            "# roslyn (the SDK's)",
            "/nostdlib+",
            "/target:library",
            "/deterministic+",
            "/optimize+",
            "/debug-",
            "/warnaserror+",
            "/nullable:enable",
            "/langversion:latest",
            $"/reference:{Path.Combine(runtime, "System.Private.CoreLib.dll")}",
            $"/reference:{Path.Combine(runtime, "System.Runtime.dll")}",
            .. references.Select(reference => "/reference:" + reference),
            $"/out:obj/Release/net10.0/{name}.dll",
            $"/refout:obj/Release/net10.0/refint/{name}.dll",
            file,
        ]);
    }

    /// <summary>A copy of the built game, and the loop over it.</summary>
    public sealed class Copy : IDisposable
    {
        private readonly TempDirectory _dir = new();

        public Copy(string pristine)
        {
            CopyTree(pristine, _dir.Path);
            Directory.CreateDirectory(Content);
            Directory.CreateDirectory(Server);
            foreach (var module in new[] { "Model", "Mono" })
            {
                File.Copy(Binary(module), Path.Combine(Content, module + ".dll.bytes"));
            }
        }

        public string Game => Path.Combine(_dir.Path, "game");

        public string Modules => Path.Combine(Game, "modules");

        public string Content => Path.Combine(Game, "content");

        public string Server => Path.Combine(Game, "server");

        public string Key => Path.Combine(_dir.Path, "keys", KeyPairFiles.PrivateKeyFileName);

        public StringWriter Output { get; } = new();

        public StringWriter Error { get; } = new();

        public string Source(string module) => Path.Combine(Modules, module, module == "Model" ? "Rules.cs" : "Hud.cs");

        public string Binary(string module) => Path.Combine(Modules, module, "bin", "Release", "net10.0", module + ".dll");

        public string ReferenceAssembly(string module) => Path.Combine(Modules, module, "obj", "Release", "net10.0", "ref", module + ".dll");

        public string[] Versions() => Directory.Exists(Path.Combine(Server, "Android"))
            ? [.. Directory.GetDirectories(Path.Combine(Server, "Android")).Select(Path.GetFileName).Order(StringComparer.Ordinal)!]
            : [];

        /// <summary>The loop over this copy, its modules read and warmed.</summary>
        internal async Task<DevLoop> LoopAsync(string? fullStep = null)
        {
            var loop = new DevLoop(new DevLoopOptions(Game, Modules, Content, Server, "Android", Key, "com.hotsync.game", 2, fullStep), Output, Error) { WarmUpRounds = 1 };
            await loop.LoadAsync(CancellationToken.None);
            return loop;
        }

        public void Dispose() => _dir.Dispose();

        private static void CopyTree(string from, string to)
        {
            Directory.CreateDirectory(to);
            foreach (var file in Directory.GetFiles(from))
            {
                var target = Path.Combine(to, Path.GetFileName(file));
                File.Copy(file, target);
                File.SetLastWriteTimeUtc(target, File.GetLastWriteTimeUtc(file));
            }
            foreach (var directory in Directory.GetDirectories(from))
            {
                CopyTree(directory, Path.Combine(to, Path.GetFileName(directory)));
            }
        }
    }
}
