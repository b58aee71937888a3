using HotSync.Platform.IO;
using HotSync.Tool.IO;

namespace HotSync.Tool.Publish;

/// <summary>One file of the content to publish: its name in the manifest and where it is read from.</summary>
internal sealed record ContentFile(string Name, string Path, long Length)
{
    /// <summary>The folder <see cref="Name"/> is relative to; no link below it is followed when the file is read.</summary>
    public string? Root { get; init; }

    /// <summary>
    /// The signed entry the file was published under before, when it is published again: its copy must
    /// have these digests, or nothing is published.
    /// </summary>
    public ManifestEntry? Published { get; init; }

    /// <summary>Opens the file for its one read, following no link (see <see cref="LinkFreeFile"/>).</summary>
    /// <exception cref="IOException">It is missing, a link is on the way, or it is not a regular file.</exception>
    public FileStream OpenRead() =>
        Root is null
            ? LinkFreeFile.OpenRead(System.IO.Path.GetDirectoryName(Path)!, System.IO.Path.GetFileName(Path))
            : LinkFreeFile.OpenRead(Root, Name);
}

/// <summary>
/// Lists the content directory's files and refuses, before anything is written, what must never reach
/// players: a symbolic link (to a file, a folder or itself: its target could be anything, a private key
/// or /etc), a named pipe, socket or device (reading one hangs or never ends), a name the launcher
/// cannot take or keeps for itself, and a file that holds a PEM private key. Nothing is followed and no
/// special file is opened. Names must be held as themselves on every desktop player (<see cref="PortableContent"/>).
/// </summary>
internal static class ContentScanner
{
    /// <summary>Files up to this size are searched for a private key whole before the publish starts.</summary>
    public const int WholeScanLength = 1 << 20;

    private const int MaxListed = 10;

    /// <summary>
    /// Every regular file below <paramref name="contentDirectory"/>, hidden ones included, in ordinal name
    /// order (the same content always gives the same manifest).
    /// </summary>
    /// <exception cref="ToolException">Something in the content is refused; every refused entry is named (up to ten).</exception>
    /// <exception cref="IOException">A folder or file cannot be read.</exception>
    public static List<ContentFile> Scan(string contentDirectory, CancellationToken cancellationToken = default)
    {
        var files = new List<ContentFile>();
        var refused = new List<(string Name, string Reason)>();
        Walk(contentDirectory, contentDirectory, "", files, refused, cancellationToken);
        files.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        foreach (var file in files)
        {
            var reason = ContentNames.Refusal(file.Name);
            if (reason != null)
            {
                refused.Add((file.Name, reason));
            }
        }
        refused.AddRange(PortableContent.Refusals(files.ConvertAll(file => file.Name)));
        foreach (var file in files)
        {
            cancellationToken.ThrowIfCancellationRequested();
            if (FindPrivateKey(file) is { } marker)
            {
                refused.Add((file.Name, PrivateKeyReason(marker)));
            }
        }
        if (refused.Count > 0)
        {
            refused.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
            var listed = string.Join(Environment.NewLine, refused.Take(MaxListed).Select(r => $"  \"{r.Name}\": {r.Reason}"));
            var more = refused.Count > MaxListed ? $"{Environment.NewLine}  ... and {refused.Count - MaxListed} more" : "";
            var count = refused.Select(r => r.Name).Distinct(StringComparer.Ordinal).Count();
            throw new ToolException($"{count} file(s) in {contentDirectory} cannot be published, nothing was written:{Environment.NewLine}{listed}{more}");
        }
        return files;
    }

    /// <summary>Why a file holding <paramref name="marker"/> is refused.</summary>
    public static string PrivateKeyReason(string marker) =>
        $"it holds a PEM private key ({marker}); a private key must never be published";

    private static void Walk(string root, string directory, string prefix, List<ContentFile> files, List<(string, string)> refused, CancellationToken cancellationToken)
    {
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = false,
            AttributesToSkip = 0,
            IgnoreInaccessible = false,
            ReturnSpecialDirectories = false,
        };
        foreach (var path in Directory.EnumerateFileSystemEntries(directory, "*", options))
        {
            cancellationToken.ThrowIfCancellationRequested();
            var name = prefix + System.IO.Path.GetFileName(path);
            switch (FileKinds.Of(path))
            {
                case FileKind.Directory:
                    Walk(root, path, name + "/", files, refused, cancellationToken);
                    break;
                case FileKind.Regular:
                    files.Add(new ContentFile(name, path, new FileInfo(path).Length) { Root = root });
                    break;
                case FileKind.Link:
                    refused.Add((name, $"it is a symbolic link{LinkTargetText(path)}; links are never followed, put the file itself into the content"));
                    break;
                case FileKind.Missing:
                    // Removed while the folder was listed: it is not part of the content.
                    break;
                case var kind:
                    refused.Add((name, $"it is {FileKinds.Describe(kind)}, not a regular file"));
                    break;
            }
        }
    }

    private static string LinkTargetText(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is { } target ? $" to {target}" : "";
        }
        catch (IOException)
        {
            return "";
        }
    }

    // A key is a few hundred bytes at the start of a small text file, so most are found here, before
    // anything is written, and listed with the other refusals. The copy searches every byte it publishes
    // again: what it copies is what is published, whatever this look saw.
    private static string? FindPrivateKey(ContentFile file)
    {
        using var stream = file.OpenRead();
        var buffer = new byte[(int)Math.Min(stream.Length, WholeScanLength)];
        var read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        return PrivateKeyDetector.FindMarker(buffer.AsSpan(0, read));
    }
}
