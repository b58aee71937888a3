/*
 * Covers the gate on the framework version that a server's content asks for.
 * FrameworkCheck.Refusal reads the text of a version file and answers null when the update may go
 * on, or a message that stops it. The cases append their lines to one valid version text, and the
 * boundary cases are computed from FrameworkCheck.Carried, so they need no edit when the carried
 * version changes.
 */
using System.Reflection;
using HotSync.Launcher.Update;
using HotSync.Platform.Content;

namespace HotSync.Launcher.Tests.Update;

public sealed class FrameworkCheckTests
{
    private const string VersionLines = "major=1\nminor=0\npatch=1\n";

    [Fact]
    public void Carried_IsTheVersionTheShippedFrameworkWasBuiltAs()
    {
        var text = typeof(Core.EventSystem).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == FrameworkRequirement.AssemblyMetadataKey).Value;
        Assert.Equal(Version.Parse(text!), FrameworkCheck.Carried);
    }

    [Theory]
    // As publishes without a record wrote it, and a signed file's claims without one.
    [InlineData("")]
    [InlineData("app=a\nplatform=b\n")]
    // Older than what the launcher carries.
    [InlineData("hotsync=0.0.1\n")]
    public void Refusal_ContentTheFrameworkCanRun_IsNull(string extra)
    {
        Assert.Null(FrameworkCheck.Refusal(VersionLines + extra, "1.0.1"));
    }

    [Fact]
    public void Refusal_ContentNeedingExactlyTheCarriedFramework_IsNull()
    {
        Assert.Null(FrameworkCheck.Refusal(VersionLines + Line(FrameworkCheck.Carried), "1.0.1"));
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 1, 0)]
    [InlineData(0, 0, 1)]
    public void Refusal_ContentNeedingANewerFramework_SaysWhatItNeedsAndWhatIsCarried(int major, int minor, int build)
    {
        var carried = FrameworkCheck.Carried;
        // One component is raised at a time: with 1.2.3 carried, the cases need 2.2.3, 1.3.3 and
        // 1.2.4. The last fails if the comparison stops before the third number.
        var needed = new Version(carried.Major + major, carried.Minor + minor, carried.Build + build);

        var refusal = FrameworkCheck.Refusal(VersionLines + Line(needed), "1.0.1");

        Assert.Equal(
            $"The server's version 1.0.1 needs HotSync {needed}, newer than the framework this launcher carries ({carried}): no update runs and the installed version plays",
            refusal);
    }

    [Theory]
    [InlineData("hotsync=next\n")]
    [InlineData("hotsync=0.1.0\nhotsync=0.1.0\n")]
    public void Refusal_ARequirementThatDoesNotRead_IsRefused(string extra)
    {
        // Text that is no version, and a key given twice even with equal values, must refuse
        // instead of counting as no requirement.
        Assert.NotNull(FrameworkCheck.Refusal(VersionLines + extra, "1.0.1"));
    }

    /// <summary>
    /// ToString(3) throws for a version without a third component, so the carried version must have
    /// one.
    /// </summary>
    private static string Line(Version version) => FrameworkRequirement.VersionFileLine(version.ToString(3));
}
