using System.Collections;

public sealed partial class Loading
{
    /// <summary>
    /// Creates the asset-update routine; it calls <paramref name="callback"/> with true when
    /// the local files are current, false when the update failed.
    /// </summary>
    /// <remarks>The update itself is not written yet: the routine ends at once without calling back, so the launch stays on the loading screen.</remarks>
    public IEnumerator AssetUpdate(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        yield break;
    }

    /// <summary>
    /// Creates the start-up fetch routine; it fills <see cref="_assetBytes"/> and then calls
    /// <paramref name="onDownloadComplete"/>.
    /// </summary>
    /// <remarks>The fetch itself is not written yet: the routine ends at once without calling back.</remarks>
    public IEnumerator LoadInitAsset(Action onDownloadComplete)
    {
        ArgumentNullException.ThrowIfNull(onDownloadComplete);
        yield break;
    }
}
