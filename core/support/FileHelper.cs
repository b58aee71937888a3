namespace Core;

/// <summary>Directory and file copying for the game code. Platform errors reach the caller unchanged.</summary>
public class FileHelper
{
    private const string CopyIntoItselfMessage = "父目录不能拷贝到子目录！";

    /// <summary>Deletes everything inside <paramref name="dir"/>, keeping the directory itself.</summary>
    public static void CleanDirectory(string dir)
    {
        foreach (var subdirectory in Directory.GetDirectories(dir))
        {
            Directory.Delete(subdirectory, recursive: true);
        }
        foreach (var file in Directory.GetFiles(dir))
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Copies the tree under <paramref name="srcDir"/> into <paramref name="tarTgtDir"/>, overwriting files of
    /// the same name. Does nothing when the source is missing.
    /// </summary>
    /// <exception cref="ArgumentException">
    /// The target's full path begins with the source's. The test compares text, so a sibling whose name
    /// extends the source's ("a" and "a2") is refused too; callers have long relied on that.
    /// </exception>
    public static void CopyDirectory(string srcDir, string tarTgtDir)
    {
        var source = Path.GetFullPath(srcDir);
        var target = Path.GetFullPath(tarTgtDir);
        if (target.StartsWith(source, StringComparison.CurrentCultureIgnoreCase))
        {
            throw new ArgumentException(CopyIntoItselfMessage);
        }
        if (!Directory.Exists(source))
        {
            return;
        }
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(source))
        {
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
        }
        foreach (var subdirectory in Directory.GetDirectories(source))
        {
            CopyDirectory(subdirectory, Path.Combine(target, Path.GetFileName(subdirectory)));
        }
    }

    /// <summary>Reads the whole source file, then writes it to <paramref name="targetPath"/>, replacing any content.</summary>
    public static void CopyFile(string srcPath, string targetPath)
    {
        var bytes = File.ReadAllBytes(srcPath);
        File.WriteAllBytes(targetPath, bytes);
    }
}
