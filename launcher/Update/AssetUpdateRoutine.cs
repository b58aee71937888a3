using System.Collections;
using System.Diagnostics.CodeAnalysis;
using HotSync.Platform.Http;
using HotSync.Platform.Logging;
using HotSync.Platform.Security;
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
/// With a content key, the server's version file and manifest count as received only with a valid
/// signature fetched from beside each; the manifest must name the version folder it was fetched from,
/// downloads are checked against the entries' SHA-256 as well, and each signature is stored beside its
/// local copy, just before it.
/// </remarks>
internal sealed class AssetUpdateRoutine
{
    private readonly Action<bool> _callback;

    /// <summary>The content key to check signatures with; null when unsigned content is allowed.</summary>
    private readonly ContentSignature? _key;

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

    /// <summary>The server version file's signature file as received; empty without a key or until step 2.</summary>
    private byte[] _versionSignatureBytes = [];

    /// <summary>The server manifest's signature file as received; empty without a key or until step 5.</summary>
    private byte[] _md5SignatureBytes = [];

    public AssetUpdateRoutine(Action<bool> callback, ContentTrust trust)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(trust);
        _callback = callback;
        _key = trust.Key;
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
        var versionText = request.Text;
        if (_key is not null)
        {
            request = SignatureChecks.Fetch(versionLocation).Send();
            yield return request;
            if (SignatureChecks.Problem(_key, _versionInfoBytes, request, _versionName) is { } problem)
            {
                EngineLog.Error("The asset update stopped: " + problem);
                yield break;
            }
            _versionSignatureBytes = request.Bytes;
        }
        _remoteVersionInfo = VersionInfoFile.SplitLines(versionText);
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
        var manifestText = request.Text;
        if (_key is not null)
        {
            request = SignatureChecks.Fetch(manifestLocation).Send();
            yield return request;
            if (SignatureChecks.Problem(_key, _md5Bytes, request, _md5Name) is { } problem)
            {
                EngineLog.Error("The asset update stopped: " + problem);
                _callback(false);
                yield break;
            }
            _md5SignatureBytes = request.Bytes;
        }
        if (!TryReadServerManifest(manifestText, out var remoteManifest))
        {
            yield break;
        }
        var signedFields = _key is null ? null : SignedManifestFields.Read(manifestText);
        if (signedFields is not null && signedFields.Version != _versionInfo)
        {
            // A signed manifest of another version, served in this version's folder, would install
            // that version's files under this version's number.
            EngineLog.Error($"The asset update stopped: the server's {_md5Name} is signed for version "
                + $"\"{signedFields.Version ?? "(none)"}\", not for the version folder \"{_versionInfo}\" it was fetched from");
            _callback(false);
            yield break;
        }
        _remoteMD5Info = remoteManifest;
        _localMD5Info = null;
        // A local manifest that is not trusted counts as absent: every entry is then compared with the file on disk.
        if (LocalManifestIsTrusted() && File.Exists(HotSyncContent.GetResPath(_md5Name)))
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
        for (var index = 0; index < remoteManifest.fileInfo!.Count; index++)
        {
            foreach (var wait in loop.Handle(remoteManifest.fileInfo[index], signedFields?.Sha256At(index)))
            {
                yield return wait;
            }
        }

        // 8. After the last entry.
        if (loop.FailedCount > 0)
        {
            EngineLog.Info(FormattableString.Invariant(
                $"{loop.FailedCount} download(s) failed: keeping the local {_md5Name} and {_versionName}, so the next launch retries them"));
            StoreIncomingManifest();
            _callback(true);
            yield break;
        }
        if (!StoreLocalCopies())
        {
            yield break;
        }
        InstalledManifest.RemoveIncoming(HotSyncContent.AppHotfixResPath);
        PendingUpdateMarker.Clear(HotSyncContent.AppHotfixResPath);
        _callback(true);
    }

    private bool StoreLocalCopies()
    {
        try
        {
            EngineLog.Info("保存md5到本地");
            StoreWithSignature(Path.Combine(HotSyncContent.AppHotfixResPath, _md5Name), _md5Bytes, _md5SignatureBytes);
            EngineLog.Info("保存md5到本地完成");
            EngineLog.Info("保存versionInfo到本地");
            StoreWithSignature(Path.Combine(HotSyncContent.AppHotfixResPath, _versionName), _versionInfoBytes, _versionSignatureBytes);
            EngineLog.Info("保存versionInfo到本地完成");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("The asset update could not store its local copies: " + ex.Message);
            return false;
        }
    }

    // The files this update did put in place were checked against the server's signed manifest; it is
    // kept beside the old local one so that the start-up fetch can tell them from files changed on disk.
    private void StoreIncomingManifest()
    {
        if (_key is null)
        {
            return;
        }
        try
        {
            StoreWithSignature(Path.Combine(HotSyncContent.AppHotfixResPath, InstalledManifest.IncomingFileName), _md5Bytes, _md5SignatureBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without it the new copies are refused at start-up, removed, and fetched again next launch.
            EngineLog.Warning($"The signed {_md5Name} of the incomplete update could not be kept: {ex.Message}");
        }
    }

    // The signature lands first, as the publisher writes them: a crash between the two renames leaves the
    // old copy beside a signature that does not match it, which counts as no local manifest, never as a
    // new copy trusted without its signature.
    private void StoreWithSignature(string path, byte[] bytes, byte[] signature)
    {
        if (_key is not null)
        {
            LocalCopyWriter.Replace(SignatureChecks.SignatureOf(path), signature);
        }
        LocalCopyWriter.Replace(path, bytes);
    }

    // With a key, a stored manifest whose stored signature is missing or wrong says nothing about the
    // files on disk (it may have been changed there); it is then ignored rather than trusted.
    private bool LocalManifestIsTrusted()
    {
        var path = Path.Combine(HotSyncContent.AppHotfixResPath, _md5Name);
        if (_key is null || !File.Exists(path))
        {
            return true;
        }
        if (SignatureChecks.StoredFileIsSigned(_key, path, UpdateLimits.ManifestBytes, out _, out var problem))
        {
            return true;
        }
        EngineLog.Warning($"The local {_md5Name} is not used: {problem}; every entry is compared with the file on disk");
        return false;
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
