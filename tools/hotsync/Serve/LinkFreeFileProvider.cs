using HotSync.Platform.IO;
using HotSync.Tool.IO;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace HotSync.Tool.Serve;

/// <summary>
/// The server root's regular files, and nothing a link reaches: a request whose path passes through a
/// symbolic link at any segment, or ends at anything but a regular file (a named pipe would hang the
/// response), finds nothing. A link inside the root could otherwise serve any file of the machine.
/// </summary>
internal sealed class LinkFreeFileProvider : IFileProvider, IDisposable
{
    private readonly string _root;
    private readonly PhysicalFileProvider _files;

    /// <param name="root">The full path of the server root; the root itself may be reached through a link.</param>
    public LinkFreeFileProvider(string root)
    {
        _root = root;
        // ExclusionFilters.None: the root is served as published, dot-files included.
        _files = new PhysicalFileProvider(root, ExclusionFilters.None);
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        ArgumentNullException.ThrowIfNull(subpath);
        return ReachesRegularFileWithoutLinks(subpath) ? _files.GetFileInfo(subpath) : new NotFoundFileInfo(subpath);
    }

    // Nothing is listed; directories are answered with 404.
    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    public void Dispose() => _files.Dispose();

    private bool ReachesRegularFileWithoutLinks(string subpath)
    {
        var segments = subpath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0)
        {
            return false;
        }
        var path = _root;
        for (var i = 0; i < segments.Length; i++)
        {
            if (segments[i] is "." or ".." || segments[i].Contains(Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                return false;
            }
            path = Path.Combine(path, segments[i]);
            FileKind kind;
            try
            {
                kind = FileKinds.Of(path);
            }
            catch (IOException)
            {
                return false;
            }
            if (kind != (i == segments.Length - 1 ? FileKind.Regular : FileKind.Directory))
            {
                return false;
            }
        }
        return true;
    }
}
