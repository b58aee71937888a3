namespace HotSync.Platform.IO;

/// <summary>
/// Which file stands under a name and when it last changed: its device, inode, size, modification time
/// and change time. The kernel sets the change time on every write, truncation and rename, and no call
/// sets it back, so a file whose identity is the same as when it was read still holds what was read.
/// </summary>
internal readonly record struct FileIdentity(ulong Device, ulong Inode, ulong Size, long ModifiedSeconds, uint ModifiedNanoseconds,
    long ChangedSeconds, uint ChangedNanoseconds)
{
    private const uint StatxModifiedTime = 0x40;
    private const uint StatxChangedTime = 0x80;
    private const uint StatxInode = 0x100;
    private const uint StatxSize = 0x200;
    private const uint Needed = FileKinds.StatxType | StatxModifiedTime | StatxChangedTime | StatxInode | StatxSize;

    // struct statx, the same on every architecture: stx_mask at 0, stx_ino at 32, stx_size
    // at 40, stx_ctime at 96 and stx_mtime at 112 (each a 64-bit second and a 32-bit nanosecond),
    // stx_dev_major and stx_dev_minor at 136 and 140.
    private const int InodeOffset = 32;
    private const int SizeOffset = 40;
    private const int ChangedOffset = 96;
    private const int ModifiedOffset = 112;
    private const int DeviceMajorOffset = 136;
    private const int DeviceMinorOffset = 140;

    /// <summary>
    /// The identity of the regular file at <paramref name="path"/> (a link is not followed); null when
    /// there is none, when it cannot be examined, or where the system does not report a change time
    /// (anywhere but Linux).
    /// </summary>
    public static FileIdentity? Of(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        var buffer = new byte[FileKinds.StatxBufferLength];
        if (!FileKinds.TryStatx(path, Needed, buffer)
            || (BitConverter.ToUInt32(buffer, 0) & Needed) != Needed
            || (BitConverter.ToUInt16(buffer, FileKinds.StatxModeOffset) & FileKinds.TypeMask) != FileKinds.TypeRegular)
        {
            return null;
        }
        var device = ((ulong)BitConverter.ToUInt32(buffer, DeviceMajorOffset) << 32) | BitConverter.ToUInt32(buffer, DeviceMinorOffset);
        return new FileIdentity(device, BitConverter.ToUInt64(buffer, InodeOffset), BitConverter.ToUInt64(buffer, SizeOffset),
            BitConverter.ToInt64(buffer, ModifiedOffset), BitConverter.ToUInt32(buffer, ModifiedOffset + 8),
            BitConverter.ToInt64(buffer, ChangedOffset), BitConverter.ToUInt32(buffer, ChangedOffset + 8));
    }
}
