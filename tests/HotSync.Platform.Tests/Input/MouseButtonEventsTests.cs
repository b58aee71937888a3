/*
 * Checks that function offsets can be read from the symbol table of the packaged Raylib library,
 * and that mouse button events depend on an open window. The symbol table tests call
 * ElfSymbolTable directly on the library file in the test output, and one compares its answers
 * with the addresses the system loader gives. The last test goes through
 * MouseButtonEvents.TryInstall, which reports failure by its return value and a reason.
 */
using System.Runtime.InteropServices;
using HotSync.Platform.Input;
using Raylib = Raylib_cs.Raylib;

namespace HotSync.Platform.Tests.Input;

/// <summary>
/// The button events are set up through functions that the packaged Raylib library names in its
/// symbol table without exporting them; these tests fail when a new package drops that table. (Linux
/// only, as the events are.)
/// </summary>
public sealed class MouseButtonEventsTests
{
    private static readonly string[] s_needed = ["glfwGetCurrentContext", "glfwSetMouseButtonCallback", "InitWindow", "CloseWindow"];

    private static string LibraryPath =>
        Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier.StartsWith("linux-arm64", StringComparison.Ordinal) ? "linux-arm64" : "linux-x64",
            "native", "libraylib.so");

    [Fact]
    public void SymbolTable_OfThePackagedLibrary_NamesTheWindowLayersFunctions()
    {
        // A name missing from the table is left out of the result instead of raising an error, so
        // the keys must equal s_needed without NoSuchFunction.
        var found = ElfSymbolTable.FindFunctions(LibraryPath, [.. s_needed, "NoSuchFunction"]);

        Assert.Equal(s_needed.Order(), found.Keys.Order());
    }

    [Fact]
    public void SymbolTable_ExportedFunctions_LieAtTheirOffsetsFromOneLoadAddress()
    {
        var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);

        var found = ElfSymbolTable.FindFunctions(LibraryPath, ["InitWindow", "CloseWindow", "GetMousePosition"]);

        // A loaded function's address is the load address plus its offset in the file. Subtracting
        // the offset must therefore give the same number for all three functions; one wrong offset
        // would add a second distinct value.
        var loadAddresses = found.Select(f => (ulong)NativeLibrary.GetExport(library, f.Key) - f.Value).Distinct();
        Assert.Single(loadAddresses);
        Assert.Equal(3, found.Count);
    }

    [Fact]
    public void SymbolTable_NotAnElfFile_IsRefused()
    {
        using var dir = new TestSupport.TempDirectory();
        var path = dir.Combine("not-elf.so");
        // The padding makes the file longer than a 64-byte ELF header, so it has to be refused for
        // its content and not for being short.
        File.WriteAllText(path, "#!/bin/sh\necho not a library\n" + new string('x', 100));

        Assert.Throws<FormatException>(() => ElfSymbolTable.FindFunctions(path, ["InitWindow"]));
    }

    [Fact]
    public void TryInstall_NoWindowOpen_FindsTheFunctionsAndFailsForWantOfAWindow()
    {
        var installed = MouseButtonEvents.TryInstall(out var reason);

        Assert.False(installed);
        Assert.Equal("no window is current on this thread", reason);
        Assert.False(MouseButtonEvents.TakePress(MouseButton.Left));
    }
}
