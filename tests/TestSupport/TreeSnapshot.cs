using System.Globalization;
using System.Security.Cryptography;

namespace HotSync.TestSupport;

/// <summary>
/// What a folder of plain files and links holds, entry by entry, without following links: each name, and a file's
/// length, digest and write time, or a link's target. Two snapshots are equal only when nothing inside
/// was created, removed, changed or touched.
/// </summary>
public static class TreeSnapshot
{
    /// <summary>One line per entry below <paramref name="root"/>, "/"-separated names in ordinal order; empty when it is absent.</summary>
    public static string[] Of(string root)
    {
        if (!Directory.Exists(root))
        {
            return [];
        }
        var lines = new List<string>();
        var pending = new Stack<DirectoryInfo>();
        pending.Push(new DirectoryInfo(root));
        while (pending.TryPop(out var directory))
        {
            foreach (var entry in directory.EnumerateFileSystemInfos())
            {
                var name = Path.GetRelativePath(root, entry.FullName).Replace('\\', '/');
                if (entry.LinkTarget is { } target)
                {
                    lines.Add($"{name} -> {target}");
                }
                else if (entry is DirectoryInfo subdirectory)
                {
                    lines.Add(name + "/");
                    pending.Push(subdirectory);
                }
                else
                {
                    var file = (FileInfo)entry;
                    var digest = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file.FullName)));
                    lines.Add(string.Create(CultureInfo.InvariantCulture,
                        $"{name} {file.Length} bytes md5 {digest} written {file.LastWriteTimeUtc.Ticks}"));
                }
            }
        }
        lines.Sort(StringComparer.Ordinal);
        return [.. lines];
    }
}
