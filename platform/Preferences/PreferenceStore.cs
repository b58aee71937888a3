using System.Text.Json;
using HotSync.Platform.IO;
using HotSync.Platform.Logging;

namespace HotSync.Platform.Preferences;

/// <summary>
/// 32-bit integers by key, kept in one JSON file. Every change rewrites the file atomically:
/// the new content goes to a temporary file beside it, which then replaces the old one, so a
/// crash leaves either the old or the new file, never half of one.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>More than any store of a few values takes; a larger file is not read.</summary>
    private const long MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, int> _values;

    /// <summary>A store kept in <paramref name="filePath"/>, read now if the file exists.</summary>
    public PreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        _values = Read(FilePath);
    }

    /// <summary>The file the store is kept in.</summary>
    public string FilePath { get; }

    /// <summary>The stored value of <paramref name="key"/>, or <paramref name="defaultValue"/> when none is stored.</summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> and writes the file.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        Write();
    }

    /// <summary>Removes the value stored under <paramref name="key"/>, if any, and writes the file.</summary>
    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            Write();
        }
    }

    private void Write()
    {
        FileOperations.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // A name of its own for each write: two launchers on one data folder store their counts at the
        // same moment, and the last rename wins instead of one of them failing on the other's file.
        var temporary = $"{FilePath}.{Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8))}.tmp";
        try
        {
            using (var stream = FileOperations.OpenWrite(temporary, FileMode.CreateNew))
            {
                FileOperations.Write(stream, JsonSerializer.SerializeToUtf8Bytes(_values, PreferenceJson.Default.DictionaryStringInt32));
                FileOperations.FlushToDisk(stream);
            }
            // A rename replaces a file, a link or a pipe under the name, never a folder: one there is moved aside.
            OwnEntries.ClearForFile(FilePath);
            FileOperations.Move(temporary, FilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The old file stays as it was; a half-written temporary one must not stay beside it.
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Removes a leftover file; failing to is not worth hiding the error that left it.</summary>
    private static void TryDelete(string path)
    {
        try
        {
            FileOperations.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Could not remove {path}: {ex.Message}");
        }
    }

    private static Dictionary<string, int> Read(string path)
    {
        if (FileEntries.KindOf(path) == EntryKind.Missing)
        {
            return [];
        }
        try
        {
            // A named pipe would hold the start for good, waiting for a writer; a huge file is no store of ours.
            using var stream = new MemoryStream(FileOperations.ReadAllBytes(path, MaxFileBytes), writable: false);
            return Parse(stream);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Preferences file {path} could not be read ({ex.Message}); starting with no stored values.");
            return [];
        }
    }

    /// <summary>The values a preferences file holds (a leading byte order mark skipped); none for JSON null.</summary>
    /// <exception cref="JsonException">The content is not a JSON object of 32-bit integers.</exception>
    internal static Dictionary<string, int> Parse(Stream stream) =>
        JsonSerializer.Deserialize(stream, PreferenceJson.Default.DictionaryStringInt32) ?? [];
}
