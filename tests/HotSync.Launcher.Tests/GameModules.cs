using HotSync.Platform.Bundles;
using HotSync.Platform.Tests.Modules;

namespace HotSync.Launcher.Tests;

/// <summary>
/// The six game code modules as real module bytes, compiled once per test run (the game code
/// context is process-wide, so every test shares the same images), and an "init" bundle whose
/// "Init.prefab" carries the game's entry behaviour.
/// </summary>
internal static class GameModules
{
    private static readonly Lazy<IReadOnlyDictionary<string, byte[]>> s_modules = new(CompileAll);

    /// <summary>Module bytes by item name ("CommonCore.dll" ...).</summary>
    public static IReadOnlyDictionary<string, byte[]> Bytes => s_modules.Value;

    /// <summary>The full name of the entry behaviour defined in "Assembly-CSharp.dll".</summary>
    public const string EntryType = "Game.Entry.Init";

    public static byte[] InitBundle()
    {
        var bundle = new AssetBundleBuilder();
        bundle.AddTemplate("Init.prefab", "Init").AddBehaviour(EntryType).Set("greeting", "hello from the game");
        return bundle.ToBytes();
    }

    private static IReadOnlyDictionary<string, byte[]> CompileAll()
    {
        var commonCore = ModuleCompiler.Compile("CommonCore", "namespace Game.CommonCore; public static class Ids { public static int Next() => 1; }");
        var monoCore = ModuleCompiler.Compile("MonoCore", "namespace Game.MonoCore; public static class Frames { public static int Rate => 60; }");
        var model = ModuleCompiler.Compile("Model",
            "namespace Game.Model; public sealed class Player { public int Id = Game.CommonCore.Ids.Next(); }", commonCore);
        var common = ModuleCompiler.Compile("Common",
            "namespace Game.Common; public static class World { public static Game.Model.Player Spawn() => new(); }", commonCore, model);
        var mono = ModuleCompiler.Compile("Mono",
            "namespace Game.Mono; public static class Loop { public static int Rate() => Game.MonoCore.Frames.Rate; }", monoCore);
        var assemblyCSharp = ModuleCompiler.Compile("Assembly-CSharp", """
            namespace Game.Entry;
            public sealed class Init : HotSync.Platform.Scene.Behaviour
            {
                public string greeting = "";
                protected override void Start() =>
                    HotSync.Platform.Logging.EngineLog.Info($"{greeting}: player {Game.Common.World.Spawn().Id} at {Game.Mono.Loop.Rate()} fps");
            }
            """, commonCore, monoCore, model, common, mono);
        return new Dictionary<string, byte[]>
        {
            ["CommonCore.dll"] = commonCore,
            ["MonoCore.dll"] = monoCore,
            ["Model.dll"] = model,
            ["Common.dll"] = common,
            ["Mono.dll"] = mono,
            ["Assembly-CSharp.dll"] = assemblyCSharp,
        };
    }
}
