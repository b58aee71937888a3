using HotSync.Launcher.Development;
using HotSync.Launcher.Reload;
using HotSync.Launcher.Update.InSession;
using HotSync.Launcher.Update.Install;
using HotSync.Platform.App;
using HotSync.Platform.Bundles;
using HotSync.Platform.Logging;
using HotSync.Platform.Modules;
using HotSync.Platform.Scene;

public sealed partial class Loading
{
    /// <summary>The game code modules in load order, with the label logged before each.</summary>
    internal static IReadOnlyList<(string Label, string Name)> ModuleLoadOrder => StartupItems.ModuleLoadOrder;

    /// <summary>
    /// Loads the six game code modules from <see cref="_assetBytes"/> in the fixed order, opens
    /// the bundle "init" and instantiates its entry object "Init.prefab". A module or bundle
    /// that is missing or broken ends the entry here, at its row, with a line naming the item and
    /// why: nothing after it is loaded and the game is not entered.
    /// </summary>
    public void EnterGame()
    {
        foreach (var (label, name) in ModuleLoadOrder)
        {
            EngineLog.Info(label);
            var bytes = GetAssetBytes(name);
            try
            {
                ModuleLoader.Load(bytes);
                _gameCodeLoaded = true;
            }
            catch (ModuleLoadException ex)
            {
                NotEntered(name, bytes, ex.Message);
                return;
            }
        }
        EngineLog.Info("Assembly-CSharp.dll加载成功");
        EngineLog.Info("开始加载进入游戏");
        var initBytes = GetAssetBytes("init");
        AssetBundle bundle;
        try
        {
            bundle = AssetBundle.LoadFromMemory(initBytes);
        }
        catch (BundleFormatException ex)
        {
            NotEntered("init", initBytes, ex.Message);
            return;
        }
        EngineLog.Info("AssetBundle加载成功, 实例化进入游戏");
        // The version the start-up fetch read through the door; one entered without that fetch opens it now.
        var installed = InstalledVersion.Played is { } played && played.Directory == InstalledVersion.DirectoryPath
            ? played
            : InstalledVersion.OpenNow(ContentTrust.Current, out _);
        var settings = HotSync.Launcher.Hosting.LauncherSettings.Current;
        var updateChecks = InSessionUpdates.CreateIfEnabled(settings.UpdateCheckSeconds);
        if (updateChecks is not null && settings.FollowDevServer)
        {
            DevServerFollow.Attach(updateChecks, TimeProvider.System);
        }
        var launcherObjects = ActiveScene.Objects.ToArray();
        bundle.LoadAsset("Init.prefab").Instantiate();
        if (LiveReload.Enabled)
        {
            GameReload.Begin(installed?.Name ?? "package", _assetBytes, launcherObjects);
        }
        _hadEnterGame = true;
        Reach(LaunchProgress.Entered);
        updateChecks?.Begin(installed?.Number ?? int.MinValue);
    }

    /// <summary>
    /// The line of an entry that ends at <paramref name="name"/>'s row. Missing bytes are the start-up
    /// fetch's doing (it logged why each item was not read); bytes that are there but do not load are the
    /// item's own fault.
    /// </summary>
    private static void NotEntered(string name, byte[] bytes, string reason) =>
        EngineLog.Error(bytes.Length == 0
            ? $"{name} cannot be loaded: no bytes of it were read at start-up (see the lines before); the game is not entered"
            : $"{name} cannot be loaded: {reason}; the game is not entered");
}
