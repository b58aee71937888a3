namespace HotSync.Platform.Graphics;

/// <summary>A TrueType font file; the window rasterises it at each size it is drawn with.</summary>
public sealed class Font
{
    private Font(string path) => Path = path;

    /// <summary>Full path of the font file.</summary>
    public string Path { get; }

    /// <summary>Names a font file; fails at once when the file is missing.</summary>
    public static Font FromFile(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            throw new FileNotFoundException($"Font file not found: {full}", full);
        }
        return new Font(full);
    }
}
