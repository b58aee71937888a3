using System.Text;
using HotSync.Launcher.Update;
using HotSync.TestSupport.Fuzzing;
using Xunit.Abstractions;

namespace HotSync.Launcher.Tests.Fuzz;

/// <summary>
/// The check on manifest names under seeded fuzzing: a name gives a path strictly below the
/// hot-update directory or is skipped; no path outside the directory is ever formed.
/// </summary>
public sealed class HotUpdateNamesFuzzTests(ITestOutputHelper output)
{
    /// <summary>Hot-update directories as the launcher forms them (with "/" at the end) and without it.</summary>
    internal static readonly string[] Directories = ["/data/user/0/com.hotsync.game/files/com.hotsync.game/", "/data/app"];

    private static readonly string[] s_samples =
        ["Mono.dll.bytes", "bundles/ui/init", "a/./b", "..a/b..", "../outside", "a/../../b", "/etc/passwd", "C:\\Windows\\x", "a\\..\\..\\b", "./x"];

    private static readonly string[] s_tokens = ["/", "\\", "..", ".", ":", "\0", "C:", "%2e%2e", "~", "//", "\u2025", "\uFF0E\uFF0E"];

    // Segments that are plain file names, and ones that mean something to a path.
    private static readonly string[] s_plainSegments = ["a", "init", "Mono.dll.bytes", "..a", "b..", "...", "进度", "name with spaces", "x.partial-1", "MD5.txt"];
    private static readonly string[] s_trickySegments = ["..", ".", "", " ..", ".. ", "%2e%2e", "\0", "C:", "c:", "~", "\u2025", "\uFF0E\uFF0E", "\u202E", "a:b", "CON"];

    [Fact]
    public async Task Resolve_FuzzedManifestNames_GivePathsInsideTheHotUpdateDirectoryOrNone()
    {
        var mutator = new Mutator(s_samples.Select(Encoding.UTF8.GetBytes), s_tokens, maxLength: 1024);
        var campaign = new FuzzCampaign("hot-update names", mutator, Generate, input =>
        {
            // The name is text from the manifest; which directory form to check against is part of the case.
            var name = Encoding.UTF8.GetString(input);
            return CheckName(Directories[input.Length % Directories.Length], name);
        });

        var report = await campaign.RunCheckedAsync(output.WriteLine);

        Assert.True(report.Rejected >= report.Cases / 20, "Too few names are refused: " + report.Summary);
    }

    /// <summary>
    /// Checks one name against the rules: a name the rules refuse (empty, rooted, a ".." segment, a
    /// NUL) gives none; a path given is normalised and strictly below the directory by an independent
    /// measure; a plain relative name is never refused.
    /// </summary>
    internal static FuzzOutcome CheckName(string directory, string? name)
    {
        var path = HotUpdateNames.Resolve(directory, name);
        var root = Path.TrimEndingDirectorySeparator(directory);
        var mustRefuse = string.IsNullOrEmpty(name) || name[0] is '/' or '\\' || name.Contains('\0', StringComparison.Ordinal)
            || name.Split('/', '\\').Contains("..");
        if (path is null)
        {
            var plain = !mustRefuse && name!.Split('/').All(s => s.Length > 0 && s != "." && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-' or ' '));
            return plain ? throw new InvalidOperationException($"the plain name \"{name}\" was refused") : FuzzOutcome.Rejected;
        }
        if (mustRefuse)
        {
            throw new InvalidOperationException($"the name \"{name}\" should be refused but gives \"{path}\"");
        }
        var relative = Path.GetRelativePath(root, path);
        var inside = relative != "." && !Path.IsPathRooted(relative)
            && !relative.Split(Path.DirectorySeparatorChar).Contains("..")
            && path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            && Path.GetFullPath(path) == path;
        return inside ? FuzzOutcome.Accepted : throw new InvalidOperationException($"the name \"{name}\" gives \"{path}\", outside \"{root}\"");
    }

    /// <summary>A name of a few segments, plain and tricky, joined by either separator, sometimes rooted.</summary>
    private static byte[] Generate(Random random)
    {
        var segments = Enumerable.Range(0, 1 + random.Next(5)).Select(_ => random.Next(3) == 0
            ? s_trickySegments[random.Next(s_trickySegments.Length)]
            : s_plainSegments[random.Next(s_plainSegments.Length)]);
        var name = string.Join(random.Next(6) == 0 ? "\\" : "/", segments);
        name = random.Next(12) switch
        {
            0 => "/" + name,
            1 => "C:\\" + name,
            2 => "//server/share/" + name,
            3 => name + "/",
            4 => new string('a', 200 + random.Next(400)) + "/" + name,
            _ => name,
        };
        return Encoding.UTF8.GetBytes(name);
    }
}
