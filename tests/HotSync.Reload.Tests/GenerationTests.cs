/*
 * Checks how ModuleLoader swaps generations of game code, using two small compiled modules that
 * differ only in the text they return. A test loads the first, begins a second generation beside
 * it, then makes that one current or discards it, and asks through Greet which one lookups find.
 * The loader's state is process-wide, so it is reset before and after each test.
 */
using System.Runtime.CompilerServices;
using HotSync.Platform.App;
using HotSync.Platform.Modules;
using HotSync.Platform.Tests.Modules;

namespace HotSync.Reload.Tests;

/// <summary>Generations of game code: each in a collectible context of its own, seen only once current.</summary>
public sealed class GenerationTests : IDisposable
{
    private static readonly byte[] s_first = Greeter("first");
    private static readonly byte[] s_second = Greeter("second");

    public GenerationTests()
    {
        LiveReload.Enable();
        ModuleLoader.ResetForTests();
    }

    [Fact]
    public void BeginGeneration_IsNotSeenUntilMadeCurrent()
    {
        ModuleLoader.Load(s_first);
        var next = ModuleLoader.BeginGeneration();
        next.Load(s_second);

        Assert.Equal("first", Greet());

        ModuleLoader.MakeCurrent(next);

        Assert.Equal("second", Greet());
        Assert.Equal(next.Modules, ModuleLoader.LoadedModules);
        Assert.True(ModuleLoader.CurrentContext!.IsCollectible);
    }

    [Fact]
    public void MakeCurrent_TheReplacedContextIsCollected()
    {
        ModuleLoader.Load(s_first);
        // Only a weak reference is held here; a strong one in this method would keep the replaced
        // context alive and fail the check below.
        var old = WeakCurrentContext();

        var next = ModuleLoader.BeginGeneration();
        next.Load(s_second);
        ModuleLoader.MakeCurrent(next);

        Assert.True(Collection.Collected(old));
    }

    [Fact]
    public void Discard_AGenerationNeverMadeCurrent_IsCollectedAndChangesNothing()
    {
        ModuleLoader.Load(s_first);
        var discarded = WeakGeneration(s_second);

        Assert.True(Collection.Collected(discarded));
        Assert.Equal("first", Greet());
    }

    [Fact]
    public void Load_TwoModulesOfOneNameInOneGeneration_IsRefused()
    {
        var next = ModuleLoader.BeginGeneration();
        next.Load(s_first);

        Assert.Throws<ModuleLoadException>(() => next.Load(s_second));
        next.Discard();
    }

    public void Dispose() => ModuleLoader.ResetForTests();

    /// <summary>
    /// Both images carry the module name "Greeting", which is what makes loading the two into one
    /// generation a clash.
    /// </summary>
    private static byte[] Greeter(string text) =>
        ModuleCompiler.Compile("Greeting", $$"""namespace Game; public static class Greeter { public static string Text() => "{{text}}"; }""");

    /// <summary>
    /// Looks the type up anew on each call, so the answer follows the current generation.
    /// </summary>
    private static string Greet() => (string)ModuleLoader.FindType("Game.Greeter")!.GetMethod("Text")!.Invoke(null, null)!;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference WeakCurrentContext() => new(ModuleLoader.CurrentContext);

    /// <summary>
    /// Kept out of line so that the generation and its context live only in this frame, which is
    /// gone before the caller starts collecting.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference WeakGeneration(byte[] image)
    {
        var generation = ModuleLoader.BeginGeneration();
        generation.Load(image);
        var context = new WeakReference(generation.Context);
        generation.Discard();
        return context;
    }

}
