using System.Collections;
using HotSync.Launcher.Update;
using HotSync.Launcher.Update.Install;

public sealed partial class Loading
{
    /// <summary>
    /// Creates the asset-update routine; it calls <paramref name="callback"/> with true when the
    /// local files are current (updated, or the local version is newer) and false when a manifest
    /// was not received. A version file that cannot be fetched or read ends it without a call.
    /// </summary>
    public IEnumerator AssetUpdate(Action<bool> callback) => new AssetUpdateRoutine(callback, ContentTrust.Current, onFailure: OnUpdateFailure).Run();

    /// <summary>
    /// Creates the start-up fetch routine; it fills <see cref="_assetBytes"/> with every start-up item
    /// it could read and then calls <paramref name="onDownloadComplete"/> (when given).
    /// </summary>
    public IEnumerator LoadInitAsset(Action? onDownloadComplete) => new StartupFetchRoutine(this, onDownloadComplete, ContentTrust.Current).Run();
}
