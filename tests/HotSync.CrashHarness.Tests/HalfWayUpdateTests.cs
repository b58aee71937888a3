using HotSync.TestSupport;

namespace HotSync.CrashHarness.Tests;

/// <summary>
/// An update whose server stops serving one of the new version's modules half way: the launch runs the
/// installed version whole (or, on a first install, installs nothing), and the next launch against a
/// working server finishes the update fetching only what had not arrived.
/// </summary>
public sealed class HalfWayUpdateTests(SharedCrashSite shared) : IClassFixture<SharedCrashSite>
{
    private readonly CrashSite _site = shared.Site;

    [Theory]
    [InlineData(StartingPoint.FreshInstall)]
    [InlineData(StartingPoint.Upgrade)]
    public void ModuleFailsHalfWay_LaunchRunsOneWholeVersionAndTheNextFinishesTheUpdate(StartingPoint start)
    {
        var failing = CrashSite.ChangedModules[1];
        using var broken = new NginxServer(_site.Server.Root, [$"location = /Android/{CrashSite.NewVersion}/StreamingAssets/{failing} {{ return 500; }}"]);

        var problem = _site.InCase($"half-way-{start}", start, folder =>
        {
            var halfWay = _site.Launch(folder.DataPath, server: broken);
            if (!halfWay.Lines.Contains(failing + "下载失败！"))
            {
                return "the failing download was not reported:\n" + halfWay;
            }
            if (halfWay.EnteredGame != (start == StartingPoint.Upgrade))
            {
                return $"the game was {(halfWay.EnteredGame ? "" : "not ")}entered:\n{halfWay}";
            }
            if (folder.OneVersionProblem(_site, halfWay) is { } mixed)
            {
                return "after the failed update, " + mixed;
            }
            var next = _site.Launch(folder.DataPath);
            var downloaded = next.Lines.Where(l => l.StartsWith("开始下载：", StringComparison.Ordinal)).ToArray();
            if (downloaded.Length != 1 || downloaded[0] != "开始下载：" + failing)
            {
                return "the next launch did not fetch just the missing module: " + string.Join(", ", downloaded);
            }
            return folder.ProblemAfterRecovery(next, _site);
        });

        Assert.True(problem is null, problem);
    }
}
