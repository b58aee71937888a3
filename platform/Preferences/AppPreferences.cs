using HotSync.Platform.App;

namespace HotSync.Platform.Preferences;

/// <summary>
/// The application's persistent preferences: a <see cref="PreferenceStore"/> in
/// "preferences.json" under the persistent data path, opened on first use and reopened when
/// that path changes.
/// </summary>
public static class AppPreferences
{
    /// <summary>The preferences file's name under the persistent data path.</summary>
    public const string FileName = "preferences.json";

    private static PreferenceStore? s_store;

    /// <summary>The store for the current persistent data path.</summary>
    public static PreferenceStore Store
    {
        get
        {
            var path = Path.Combine(Application.PersistentDataPath, FileName);
            if (s_store is null || s_store.FilePath != Path.GetFullPath(path))
            {
                s_store = new PreferenceStore(path);
            }
            return s_store;
        }
    }

    /// <summary>The value stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> and writes the file.</summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);
}
