using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;

namespace HotSync.Tool.Dev;

/// <summary>
/// The assemblies the modules compile against, read once and shared by every module that names them
/// (the compiler reuses what it knows of a reference only while it is the same object); one that
/// changed on disk since (a module rebuilt) is read again.
/// </summary>
internal sealed class ReferenceImages
{
    private readonly ConcurrentDictionary<(string Path, MetadataReferenceProperties Properties), (DateTime Written, long Length, PortableExecutableReference Reference)> _known = new();

    public PortableExecutableReference Get(string path, MetadataReferenceProperties properties)
    {
        var file = new FileInfo(path);
        var written = file.LastWriteTimeUtc;
        var length = file.Length;
        return _known.AddOrUpdate(
            (path, properties),
            key => (written, length, MetadataReference.CreateFromFile(key.Path, key.Properties)),
            (key, known) => known.Written == written && known.Length == length
                ? known
                : (written, length, MetadataReference.CreateFromFile(key.Path, key.Properties))).Reference;
    }
}
