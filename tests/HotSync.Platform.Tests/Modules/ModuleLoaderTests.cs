/*
 * Tests loading game code from bytes at run time. ModuleCompiler builds small assemblies in
 * memory, ModuleLoader.Load turns them into assemblies in a context apart from the application's
 * default one, and reflection runs their code. Loaded modules stay in that process-wide context
 * across tests, which is why the ones meant to load get unique names. Images that are damaged or
 * whose name is taken must fail with ModuleLoadException.
 */
using System.Runtime.Loader;
using HotSync.Platform.Modules;
using HotSync.Platform.Scene;

namespace HotSync.Platform.Tests.Modules;

public class ModuleLoaderTests
{
    [Fact]
    public void Load_CompiledModule_RunsItsCodeAgainstTheAppsOwnPlatformTypes()
    {
        var name = ModuleCompiler.UniqueName("Greeter");
        var bytes = ModuleCompiler.Compile(name, """
            namespace Game;
            public sealed class Greeter : HotSync.Platform.Scene.Behaviour
            {
                public static string Hello() => "hello from game code";
            }
            """);

        var assembly = ModuleLoader.Load(bytes);

        var type = assembly.GetType("Game.Greeter")!;
        Assert.Equal("hello from game code", type.GetMethod("Hello")!.Invoke(null, null));
        // The base type is the application's own Behaviour, not a second copy of the platform.
        Assert.True(typeof(Behaviour).IsAssignableFrom(type));
        // The module lives outside the default context yet shares Behaviour with it; both have to
        // hold for game components to work in the application's scene.
        Assert.NotSame(AssemblyLoadContext.Default, ModuleCompiler.ContextOf(assembly));
        Assert.Contains(assembly, ModuleLoader.LoadedModules);
    }

    [Fact]
    public void Load_SecondModuleReferencingTheFirst_ResolvesBothInOneContext()
    {
        var baseName = ModuleCompiler.UniqueName("CommonCore");
        var baseBytes = ModuleCompiler.Compile(baseName, """
            namespace Game.Base;
            public static class Numbers { public static int Answer() => 42; }
            """);
        // The first module's image is passed as a compile reference, so this one records a
        // dependency on it that has to be resolved by name at run time.
        var dependentBytes = ModuleCompiler.Compile(ModuleCompiler.UniqueName("Model"), """
            namespace Game.Model;
            public static class UsesBase { public static int Twice() => Game.Base.Numbers.Answer() * 2; }
            """, baseBytes);

        var first = ModuleLoader.Load(baseBytes);
        var second = ModuleLoader.Load(dependentBytes);

        // Calling Twice forces the reference to the first module to be resolved: 42 * 2 = 84.
        // Loading alone might not touch it.
        Assert.Equal(84, second.GetType("Game.Model.UsesBase")!.GetMethod("Twice")!.Invoke(null, null));
        Assert.Same(ModuleCompiler.ContextOf(first), ModuleCompiler.ContextOf(second));
        Assert.Same(second.GetType("Game.Model.UsesBase"), ModuleLoader.FindType("Game.Model.UsesBase"));
    }

    [Fact]
    public void Load_SameImageTwice_ReturnsTheModuleAlreadyLoaded()
    {
        var bytes = ModuleCompiler.Compile(ModuleCompiler.UniqueName("Twice"), "public static class Once {}");

        // Loading identical bytes again is no error and gives back the same Assembly object, in
        // contrast to different bytes under the same name.
        Assert.Same(ModuleLoader.Load(bytes), ModuleLoader.Load(bytes));
    }

    [Fact]
    public void Load_OtherImageUnderALoadedName_ThrowsModuleLoadException()
    {
        // Both images carry this one name but define different classes, so the second can be
        // neither reused nor loaded beside the first.
        var name = ModuleCompiler.UniqueName("Clash");
        ModuleLoader.Load(ModuleCompiler.Compile(name, "public static class A {}"));

        var ex = Assert.Throws<ModuleLoadException>(() => ModuleLoader.Load(ModuleCompiler.Compile(name, "public static class B {}")));
        Assert.Contains("already loaded", ex.Message);
    }

    [Fact]
    public void Load_ModuleNamedLikeAnAppAssembly_ThrowsModuleLoadException()
    {
        // The fixed name is deliberate here: it equals that of the assembly holding the platform
        // types, which a game module may not replace.
        var bytes = ModuleCompiler.Compile("HotSync.Platform", "public static class Impostor {}");

        var ex = Assert.Throws<ModuleLoadException>(() => ModuleLoader.Load(bytes));
        Assert.Contains("application's own assemblies", ex.Message);
    }

    /// <summary>
    /// The cases fail at different depths: no bytes, no module signature, a real module cut to 300
    /// bytes, and an MZ mark followed by 126 zero bytes, which leaves no valid pointer to a PE
    /// header.
    /// </summary>
    public static TheoryData<string, byte[]> BadImages() => new()
    {
        { "empty", [] },
        { "text", "not a module at all"u8.ToArray() },
        { "random", RandomBytes(4096) },
        { "truncated module", ModuleCompiler.Compile(ModuleCompiler.UniqueName("Cut"), "public static class Cut {}")[..300] },
        { "DOS header only", [(byte)'M', (byte)'Z', .. new byte[126]] },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Load_BadBytes_ThrowsModuleLoadExceptionWithAClearMessage(string what, byte[] bytes)
    {
        var ex = Assert.Throws<ModuleLoadException>(() => ModuleLoader.Load(bytes));
        // The case name is the assertion message, so a failure tells which image gave an empty
        // error text.
        Assert.False(string.IsNullOrWhiteSpace(ex.Message), what);
    }

    [Fact]
    public void FindType_AppType_IsFoundWhenNoGameModuleDefinesIt()
    {
        // The lookup also covers the application's own types, and an unknown name gives null
        // instead of an exception.
        Assert.Same(typeof(SceneObject), ModuleLoader.FindType("HotSync.Platform.Scene.SceneObject"));
        Assert.Null(ModuleLoader.FindType("No.Such.Type"));
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed yields the same bytes on every run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);
        return bytes;
    }
}
