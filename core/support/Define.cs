using HotSync.Platform.Scene;

namespace Core;

/// <summary>
/// Game-wide settings and four scene roots under which the game parents pooled objects, its main
/// content, sounds and effects. Main thread only.
/// </summary>
public static class Define
{
    /// <summary>
    /// The asset server's compiled base location, equal to the launcher's compiled default; used only when
    /// no host has configured a server.
    /// </summary>
    internal const string DefaultAssetURL = "https://127.0.0.1:8443";

    public static bool Async = true;

    public static bool AIModel = true;

    public static bool Pause;

    /// <summary>
    /// The asset server's base location, without a trailing "/"; the same setting as the launcher's: the
    /// host records the server it was started with before any game code runs, and this reads it.
    /// </summary>
    public static string AssetURL = HotSync.Platform.App.Application.AssetServerUrl ?? DefaultAssetURL;

    /// <summary>The platform folder on the asset server.</summary>
    public static string platform = HotSync.Platform.App.Application.AssetServerPlatform ?? "Android";

    public static int Number = 32;

    /// <summary>The roots' transforms: null until first read; a root whose object was destroyed is made again.</summary>
    private static Transform? _pool;
    private static Transform? _root;
    private static Transform? _sound;
    private static Transform? _effect;

    /// <summary>The "[Pool]" root.</summary>
    public static Transform pool => SceneRoot(ref _pool, "[Pool]");

    /// <summary>The "[Root]" root.</summary>
    public static Transform root => SceneRoot(ref _root, "[Root]");

    /// <summary>The "[Sound]" root.</summary>
    public static Transform sound => SceneRoot(ref _sound, "[Sound]");

    /// <summary>The "[Effect]" root.</summary>
    public static Transform effect => SceneRoot(ref _effect, "[Effect]");

    /// <summary>Forgets the roots: their objects were the ended game code's and are destroyed with it.</summary>
    internal static void ResetForReload() => _pool = _root = _sound = _effect = null;

    private static Transform SceneRoot(ref Transform? backing, string name)
    {
        if (backing is null || !backing.SceneObject.IsAlive)
        {
            var sceneObject = new SceneObject(name);
            backing = sceneObject.Transform;
            SceneObject.DontDestroyOnLoad(sceneObject);
        }
        return backing;
    }
}
