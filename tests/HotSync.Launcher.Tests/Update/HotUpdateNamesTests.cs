/*
 * Pins how HotUpdateNames.Resolve turns a relative file name into a full path below a directory,
 * or into null when the name is refused. The tests compare path strings only and create no files.
 */
using HotSync.Launcher.Update;

namespace HotSync.Launcher.Tests.Update;

public sealed class HotUpdateNamesTests
{
    private const string Directory = "/data/com.hotsync.test/";

    [Theory]
    [InlineData("Mono.dll.bytes", "/data/com.hotsync.test/Mono.dll.bytes")]
    [InlineData("bundles/ui/init", "/data/com.hotsync.test/bundles/ui/init")]
    [InlineData("a/./b", "/data/com.hotsync.test/a/b")]
    [InlineData("..a/b..", "/data/com.hotsync.test/..a/b..")]
    [InlineData("name with spaces#1.txt", "/data/com.hotsync.test/name with spaces#1.txt")]
    public void Resolve_NameBelowTheDirectory_GivesItsFullPath(string name, string expected)
    {
        // Dots count only as a whole segment: "a/./b" loses its ".", while "..a" and "b.." are
        // ordinary names.
        Assert.Equal(expected, HotUpdateNames.Resolve(Directory, name));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("/etc/passwd")]
    [InlineData("\\server\\share")]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    [InlineData("a/../b")]
    [InlineData("..")]
    [InlineData("..\\outside")]
    [InlineData("a\\..\\..\\outside")]
    [InlineData("C:\\Windows\\x")]
    [InlineData("c:relative")]
    [InlineData(".")]
    [InlineData("a/..")]
    [InlineData("nul\0byte")]
    [InlineData("bundles/")]
    [InlineData("bundles\\")]
    public void Resolve_NameThatLeadsOutsideOrIsNoFile_IsRefused(string? name)
    {
        // Ending inside is not enough: "a/../b" would land on b below the directory and is still
        // refused. Backslashes and drive letters are refused even where the system allows them in
        // names.
        Assert.Null(HotUpdateNames.Resolve(Directory, name));
    }

    [Fact]
    public void Resolve_DirectoryWithoutTrailingSeparator_DoesNotAcceptASiblingWithTheSamePrefix()
    {
        Assert.Equal("/data/app/x", HotUpdateNames.Resolve("/data/app", "x"));
        // "/data/app-other/x" begins with the text "/data/app", so a prefix comparison without the
        // separator would accept it.
        Assert.Null(HotUpdateNames.Resolve("/data/app", "../app-other/x"));
    }
}
