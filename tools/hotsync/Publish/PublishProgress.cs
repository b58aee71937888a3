namespace HotSync.Tool.Publish;

/// <summary>How far a publish has got: the file being copied (1-based) of all files, and bytes copied of all bytes.</summary>
internal readonly record struct PublishProgress(int FileIndex, int FileCount, long BytesDone, long BytesTotal, string FileName);
