namespace HotSync.Platform.IO;

/// <summary>The kinds of operation a fault point counts, in the words of the fault plan's trace.</summary>
internal enum FaultStep
{
    /// <summary>A file created or opened for writing.</summary>
    Create,

    /// <summary>Bytes written to a file (a whole buffer, or the last of a streamed body).</summary>
    Write,

    /// <summary>A file's bytes pushed to the disk.</summary>
    Flush,

    /// <summary>A file renamed or moved over another.</summary>
    Rename,

    /// <summary>A file removed.</summary>
    Delete,

    /// <summary>A directory created (with any missing parents).</summary>
    CreateDirectory,

    /// <summary>An HTTP (or "file://") request sent.</summary>
    Request,
}
