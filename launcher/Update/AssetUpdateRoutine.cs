using System.Collections;
using System.Diagnostics.CodeAnalysis;
using HotSync.Platform.Http;
using HotSync.Platform.Logging;
using Main;

/// <summary>
/// The asset update: fetches the server's version file, compares it with the local copy, and unless
/// the local version is newer fetches the server's manifest, downloads every entry that differs from
/// the local manifest (or is new), checks each download against its digest, and stores the server's
/// manifest and version file as the new local copies. One request at a time, in manifest order.
/// </summary>
/// <remarks>
/// Every file reaches its name only after its digest matched; when a download failed the old local
/// manifest and version file stay, so the next launch compares against them and retries, and a file
/// that is already in place with the server's digest is not fetched again.
/// </remarks>
internal sealed class AssetUpdateRoutine
{
    private readonly Action<bool> _callback;

    private string _versionName = "";
    private string _md5Name = "";

    /// <summary>The server's version file as received; empty until step 2.</summary>
    private byte[] _versionInfoBytes = [];

    /// <summary>The server's version file split at "\n"; empty until step 2.</summary>
    private string[] _remoteVersionInfo = [];

    /// <summary>The server's version folder ("1.0.3"); empty until step 2.</summary>
    private string _versionInfo = "";

    /// <summary>The server's manifest as received; empty until step 5.</summary>
    private byte[] _md5Bytes = [];

    /// <summary>The server's manifest, with its entry list; null until step 5.</summary>
    private AssetMD5Info? _remoteMD5Info;

    /// <summary>The local manifest with an entry list, or null when there is none (absent, or mapping to no record or list).</summary>
    private AssetMD5Info? _localMD5Info;

    public AssetUpdateRoutine(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _callback = callback;
    }

    /// <summary>The update's steps, run while holding the update lock (another launcher's update is waited for).</summary>
    public IEnumerator Run() => UpdateLockWait.Guard(HotSyncContent.AppHotfixResPath, Steps());

    private IEnumerator Steps()
    {
        StaleFiles.Remove(HotSyncContent.AppHotfixResPath);

        // 1. Start: the server's version file.
        _versionName = VersionInfoFile.FileName;
        _md5Name = ManifestReader.FileName;
        var versionLocation = AssetLocations.VersionFile(_versionName);
        EngineLog.Info(_versionName + "路径：" + versionLocation);
        var request = HttpRequest.Get(versionLocation, UpdateLimits.VersionFileBytes).Send();
        yield return request;

        // 2. Server version file received.
        if (request.Result != RequestResult.Success)
        {
            EngineLog.Info(request.Error);
            yield break;
        }
        _versionInfoBytes = request.Bytes;
        _remoteVersionInfo = VersionInfoFile.SplitLines(request.Text);
        if (!TryParseVersion(_remoteVersionInfo, "the server's", out var remoteVersion))
        {
            yield break;
        }
        _versionInfo = remoteVersion.Folder;
        var localVersionPath = HotSyncContent.GetResPath(_versionName);
        EngineLog.Info("本地路径：" + localVersionPath);
        if (File.Exists(localVersionPath))
        {
            EngineLog.Info("本地路径存在");
            request = HttpRequest.Get(HotSyncContent.GetWebRequestPath(_versionName), UpdateLimits.VersionFileBytes).Send();
            yield return request;

            // 3. Local version file received.
            if (request.Result != RequestResult.Success)
            {
                EngineLog.Info(request.Error);
                yield break;
            }
            EngineLog.Info("本地路径加载完成");
            if (!TryParseVersion(VersionInfoFile.SplitLines(request.Text), "the local", out var localVersion))
            {
                yield break;
            }
            if (remoteVersion.Number < localVersion.Number)
            {
                EngineLog.Info("本地版本更大，不需要更新");
                _callback(true);
                yield break;
            }
        }
        else
        {
            EngineLog.Info("本地路径不存在");
        }

        // 4. Fetch the server manifest.
        var manifestLocation = AssetLocations.Manifest(_versionInfo);
        EngineLog.Info("MD5路径：" + manifestLocation);
        request = HttpRequest.Get(manifestLocation, UpdateLimits.ManifestBytes).Send();
        yield return request;

        // 5. Server manifest received.
        if (request.Result != RequestResult.Success)
        {
            EngineLog.Info(request.Error);
            _callback(false);
            yield break;
        }
        _md5Bytes = request.Bytes;
        if (!TryReadServerManifest(request.Text, out var remoteManifest))
        {
            yield break;
        }
        _remoteMD5Info = remoteManifest;
        _localMD5Info = null;
        if (File.Exists(HotSyncContent.GetResPath(_md5Name)))
        {
            request = HttpRequest.Get(HotSyncContent.GetWebRequestPath(_md5Name), UpdateLimits.ManifestBytes).Send();
            yield return request;

            // 6. Local manifest received.
            if (request.Result != RequestResult.Success)
            {
                EngineLog.Info(request.Error);
                _callback(false);
                yield break;
            }
            if (!TryMapLocalManifest(request.Text, out _localMD5Info))
            {
                yield break;
            }
        }

        // 7. Download loop.
        var hotUpdateDirectory = HotSyncContent.AppHotfixResPath;
        var loop = new DownloadLoop(hotUpdateDirectory, _versionInfo, _localMD5Info);
        foreach (var remoteMD5 in remoteManifest.fileInfo!)
        {
            foreach (var wait in loop.Handle(remoteMD5))
            {
                yield return wait;
            }
        }

        // 8. After the last entry.
        if (loop.FailedCount > 0)
        {
            EngineLog.Info(FormattableString.Invariant(
                $"{loop.FailedCount} download(s) failed: keeping the local {_md5Name} and {_versionName}, so the next launch retries them"));
            _callback(true);
            yield break;
        }
        if (!StoreLocalCopies())
        {
            yield break;
        }
        PendingUpdateMarker.Clear(HotSyncContent.AppHotfixResPath);
        _callback(true);
    }

    private bool StoreLocalCopies()
    {
        try
        {
            EngineLog.Info("保存md5到本地");
            LocalCopyWriter.Replace(Path.Combine(HotSyncContent.AppHotfixResPath, _md5Name), _md5Bytes);
            EngineLog.Info("保存md5到本地完成");
            EngineLog.Info("保存versionInfo到本地");
            LocalCopyWriter.Replace(Path.Combine(HotSyncContent.AppHotfixResPath, _versionName), _versionInfoBytes);
            EngineLog.Info("保存versionInfo到本地完成");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("The asset update could not store its local copies: " + ex.Message);
            return false;
        }
    }

    private static bool TryParseVersion(string[] lines, string whose, [NotNullWhen(true)] out VersionInfo? version)
    {
        try
        {
            version = VersionInfoFile.Parse(lines);
            return true;
        }
        catch (VersionInfoFormatException ex)
        {
            EngineLog.Error($"The asset update stopped: {whose} {ex.Message}");
            version = null;
            return false;
        }
    }

    private static bool TryReadServerManifest(string text, [NotNullWhen(true)] out AssetMD5Info? manifest)
    {
        try
        {
            manifest = ManifestReader.Read(text);
            return true;
        }
        catch (ManifestFormatException ex)
        {
            EngineLog.Error("The asset update stopped: the server's " + ex.Message);
            manifest = null;
            return false;
        }
    }

    // A local manifest that maps to no record, or to one without an entry list, counts as absent.
    private static bool TryMapLocalManifest(string text, out AssetMD5Info? manifest)
    {
        try
        {
            var mapped = ManifestReader.Map(text);
            manifest = mapped?.fileInfo is null ? null : mapped;
            return true;
        }
        catch (ManifestFormatException ex)
        {
            EngineLog.Error("The asset update stopped: the local " + ex.Message);
            manifest = null;
            return false;
        }
    }
}
