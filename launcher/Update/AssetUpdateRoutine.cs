using System.Collections;
using System.Diagnostics.CodeAnalysis;
using HotSync.Launcher.Hosting;
using HotSync.Launcher.Reload;
using HotSync.Launcher.Update.Chunks;
using HotSync.Launcher.Update.Downloads;
using HotSync.Launcher.Update.InSession;
using HotSync.Launcher.Update.Install;
using HotSync.Launcher.Update.Locking;
using HotSync.Platform.App;
using HotSync.Platform.Content;
using HotSync.Platform.Http;
using HotSync.Platform.Logging;
using HotSync.Platform.Security;
using Main;

namespace HotSync.Launcher.Update;

/// <summary>
/// The asset update: fetches the server's version file, compares it with the local copy, and unless
/// the local version is newer fetches the server's manifest, brings every entry that differs from the
/// local manifest (or is new) into the staging folder, checks each download against its digest, and
/// switches the staged files and the server's manifest and version file in as one whole version. One
/// request at a time, in manifest order; with a download concurrency above 1 up to that many file
/// transfers overlap, begun in manifest order, with the same outcome.
/// </summary>
/// <remarks>
/// Each step of the update is a method that ends by naming the next one or the outcome; the outcome is
/// turned into the callback in one place, <see cref="Report"/>. An update that does not complete leaves
/// the installed version as it was, and the launch plays it; the next launch goes on from what already
/// arrived. With a content key, the server's version file must carry a valid signature of its own and
/// the manifest one fetched from beside it; both must name this launcher's application identifier and
/// platform folder, the manifest its version folder as well, and a version file past its expiry is not
/// acted on. Downloads are checked against the entries' SHA-256 as well.
/// </remarks>
internal sealed class AssetUpdateRoutine
{
    /// <summary>How far a player's clock may be ahead of the publisher's before metadata counts as expired.</summary>
    public static readonly TimeSpan ClockTolerance = ServerVersionCheck.ClockTolerance;

    private const string VersionName = VersionInfoFile.FileName;
    private const string Md5Name = ManifestReader.FileName;

    private readonly Action<bool> _callback;

    /// <summary>The content key to check signatures with; null when unsigned content is allowed.</summary>
    private readonly ContentSignature? _key;

    private readonly TimeProvider _clock;

    /// <summary>File transfers run at once in the download loop; 1: one request at a time.</summary>
    private readonly int _downloadConcurrency;

    /// <summary>Files are built from chunks where the version has a chunk index (ChunkedDownloads).</summary>
    private readonly bool _chunkedDownloads;
    private readonly LockAttempt _lock = new();

    /// <summary>
    /// Set for an update while the game runs: the staged version is handed here instead of being
    /// switched in, as the running game must not see its files; null for the launch's update.
    /// </summary>
    private readonly Action<StagedVersion>? _onStaged;

    /// <summary>Told why the launch cannot go on, or would not if nothing were installed; null: nobody is.</summary>
    private readonly Action<LaunchFailure>? _onFailure;

    /// <summary>Why the update did not bring the files up to the server's; null while nothing went wrong.</summary>
    private LaunchFailure? _failure;

    /// <summary>The step to run next; null once the update has ended.</summary>
    private Func<IEnumerable<object?>>? _next;

    /// <summary>How the update ended; decided by <see cref="End"/>.</summary>
    private UpdateOutcome _outcome = UpdateOutcome.Stopped;

    /// <summary>The hot-update directory; set once the server's version file is in.</summary>
    private string _hotUpdateDirectory = "";

    private ServerVersion? _serverVersion;

    /// <summary>The chunk path of this update (ChunkedDownloads), made with the manifest's request; null when off.</summary>
    private ChunkPath? _chunks;
    private ServerManifest? _serverManifest;

    /// <summary>The local manifest with an entry list, or null when there is none (absent, unreadable, or not trusted).</summary>
    private AssetMD5Info? _localMD5Info;

    private readonly ContentTrust _trust;

    /// <summary>The installed version, through its door; set by step 0, opened again once the lock is held.</summary>
    private InstalledVersion? _installed;

    /// <summary>
    /// For an update while the game runs: the version the check verified and the number running. The
    /// update stages that version only, and nothing at or below the running one.
    /// </summary>
    private readonly (VersionInfo Version, int RunningNumber)? _expected;

    public AssetUpdateRoutine(Action<bool> callback, ContentTrust trust, TimeProvider? clock = null, Action<StagedVersion>? onStaged = null, int? downloadConcurrency = null,
        (VersionInfo Version, int RunningNumber)? expected = null, Action<LaunchFailure>? onFailure = null, bool? chunkedDownloads = null)
    {
        _chunkedDownloads = chunkedDownloads ?? LauncherSettings.Current.ChunkedDownloads;
        _onStaged = onStaged;
        _onFailure = onFailure;
        _expected = expected;
        _trust = trust!;
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(trust);
        _callback = callback;
        _key = trust.Key;
        _clock = clock ?? TimeProvider.System;
        _downloadConcurrency = downloadConcurrency ?? LauncherSettings.Current.DownloadConcurrency;
        ArgumentOutOfRangeException.ThrowIfLessThan(_downloadConcurrency, 1, nameof(downloadConcurrency));
    }

    /// <summary>The update's steps; the update lock is held from the moment the hot-update directory is first written to the end.</summary>
    public IEnumerator Run()
    {
        _next = Settle;
        try
        {
            while (_next is { } step)
            {
                _next = null;
                foreach (var wait in step())
                {
                    yield return wait;
                }
            }
        }
        finally
        {
            UpdateLockWait.Release(_lock);
        }
        Report();
    }

    private void Report()
    {
        if (_failure is { } failure)
        {
            _onFailure?.Invoke(failure);
        }
        switch (_outcome)
        {
            case UpdateOutcome.Current:
                _callback(true);
                break;
            case UpdateOutcome.ManifestNotReceived:
                _callback(false);
                break;
        }
    }

    private void End(UpdateOutcome outcome, LaunchFailure? failure = null)
    {
        _outcome = outcome;
        _failure ??= failure;
        _next = null;
    }

    /// <summary>What the loading view says when the gate's <paramref name="check"/> failed and the launch cannot go on.</summary>
    private static LaunchFailure FailureOf(GateCheck check) => check switch
    {
        GateCheck.Received => LaunchFailure.ServerUnreachable,
        GateCheck.Signature or GateCheck.Lines => LaunchFailure.VersionFileRefused,
        GateCheck.Expiry => LaunchFailure.ContentRefused,
        GateCheck.Framework => LaunchFailure.LauncherTooOld,
        _ => LaunchFailure.UpdateNotCompleted,
    };

    /// <summary>
    /// The outcome of an update that does not go on, while the installed files are whole: the launch
    /// plays the installed version, or with none installed the app package's items (which, without a
    /// game in the package, leaves the loading screen on: <paramref name="failure"/> then says why).
    /// </summary>
    private UpdateOutcome PlayInstalled(LaunchFailure failure)
    {
        var directory = _hotUpdateDirectory.Length > 0 ? _hotUpdateDirectory : HotSyncContent.AppHotfixResPath;
        if (!LocalState.IsRegularFile(Path.Combine(directory, Md5Name)))
        {
            EngineLog.Info("No version is installed in the hot-update directory yet: the launch goes on with the app package's items");
            _failure ??= failure;
        }
        return UpdateOutcome.Current;
    }

    // 0. Before any request and any exit that plays: a switch a crash left half way is settled.
    private IEnumerable<object?> Settle()
    {
        var opening = new DoorOpening();
        foreach (var wait in InstalledVersion.Open(_trust, opening))
        {
            yield return wait;
        }
        if (opening.Installed is null)
        {
            End(UpdateOutcome.Stopped, LaunchFailure.SwitchUnfinished);
            yield break;
        }
        _installed = opening.Installed;
        _next = FetchServerVersion;
    }

    // 1. Start: the server's version file.
    private IEnumerable<object?> FetchServerVersion()
    {
        var location = AssetLocations.VersionFile(VersionName);
        EngineLog.Info(VersionName + "路径：" + location);
        var request = HttpRequest.Get(location, UpdateLimits.VersionFileBytes).Send();
        yield return request;
        _next = () => ReceiveServerVersion(request);
    }

    // 2. Server version file received: the gate.
    private IEnumerable<object?> ReceiveServerVersion(HttpRequest request)
    {
        var verdict = ServerVersionGate.Judge(request, _key, _clock);
        _serverVersion = verdict.Version;
        if (verdict.Version is { Info: var version } && _expected is { } expected
            && (version.Folder != expected.Version.Folder || version.Number <= expected.RunningNumber))
        {
            // The server answered the check with one version and the update with another: only the
            // verified one is staged, and never one at or below the running version.
            EngineLog.Warning($"The server's {VersionName} names version {version.Folder} now, not the version {expected.Version.Folder} the check found: nothing is fetched");
            End(UpdateOutcome.Stopped);
            yield break;
        }
        if (verdict.Outcome != GateOutcome.Passed)
        {
            verdict.Log();
            var failure = FailureOf(verdict.Failed);
            if (verdict.Outcome == GateOutcome.Stopped)
            {
                End(UpdateOutcome.Stopped, failure);
            }
            else
            {
                End(PlayInstalled(failure));
            }
            yield break;
        }

        // Reading the directory creates it on a first launch (and says so), as the local path rule does.
        _hotUpdateDirectory = HotSyncContent.AppHotfixResPath;
        foreach (var wait in UpdateLockWait.Take(_hotUpdateDirectory, _lock))
        {
            yield return wait;
        }
        if (_lock.StillBusy)
        {
            End(UpdateOutcome.Stopped, LaunchFailure.UpdateBusy);
            yield break;
        }
        if (_lock.Problem is { } problem)
        {
            EngineLog.Error($"The asset update did not run: {problem}; the installed version plays");
            End(PlayInstalled(LaunchFailure.UpdateNotCompleted));
            yield break;
        }
        PrepareDirectory();
        // Another launcher may have switched (or crashed in a switch) since step 0: the door is opened
        // again under the lock this update now holds.
        _installed = InstalledVersion.SettleHeld(_hotUpdateDirectory, _trust, out _);
        if (_installed is null)
        {
            End(UpdateOutcome.Stopped, LaunchFailure.SwitchUnfinished);
            yield break;
        }

        var localVersionPath = HotSyncContent.GetResPath(VersionName);
        EngineLog.Info("本地路径：" + localVersionPath);
        if (File.Exists(localVersionPath))
        {
            EngineLog.Info("本地路径存在");
            var local = HttpRequest.Get(HotSyncContent.GetWebRequestPath(VersionName), UpdateLimits.VersionFileBytes).Send();
            yield return local;
            _next = () => ReceiveLocalVersion(local, fromHotUpdate: localVersionPath.StartsWith(_hotUpdateDirectory, StringComparison.Ordinal));
        }
        else
        {
            EngineLog.Info("本地路径不存在");
            _next = FetchServerManifest;
        }
    }

    // 3. Local version file received.
    private IEnumerable<object?> ReceiveLocalVersion(HttpRequest request, bool fromHotUpdate)
    {
        _next = FetchServerManifest;
        if (request.Result != RequestResult.Success)
        {
            EngineLog.Info(request.Error);
            LocalCopyClaims.WarnAbsent(VersionName, "it cannot be read");
            yield break;
        }
        EngineLog.Info("本地路径加载完成");
        // A stored copy is a claim: signed for this app and platform, of a version this launcher can
        // play. One that is not counts as absent, and so does the manifest beside it.
        if (_installed!.JudgeVersionFile(request.Bytes, stored: fromHotUpdate) is not { } local)
        {
            yield break;
        }
        if (_serverVersion!.Info.Number < local.Number)
        {
            EngineLog.Info("本地版本更大，不需要更新");
            End(UpdateOutcome.Current);
        }
    }

    // 4. Fetch the server manifest.
    private IEnumerable<object?> FetchServerManifest()
    {
        var location = AssetLocations.Manifest(_serverVersion!.Info.Folder);
        EngineLog.Info("MD5路径：" + location);
        var request = HttpRequest.Get(location, UpdateLimits.ManifestBytes).Send();
        // With several transfers allowed, the signature travels beside the manifest: one round trip
        // less, and it is still judged only once the manifest has arrived. One at a time keeps the
        // requests strictly in order.
        var signatureRequest = _key is not null && _downloadConcurrency > 1 ? SignatureChecks.Fetch(location).Send() : null;
        // The chunk index too: its location needs only the version, and a new version almost always
        // has a file to build. Its round trips then pass while the manifest travels and is judged.
        _chunks = ChunkPath.For(_chunkedDownloads, _serverVersion.Info.Folder, _key, _downloadConcurrency);
        if (_downloadConcurrency > 1)
        {
            _chunks?.Prefetch();
        }
        yield return request;
        _next = () => ReceiveServerManifest(location, request, signatureRequest);
    }

    // 5. Server manifest received.
    private IEnumerable<object?> ReceiveServerManifest(string location, HttpRequest request, HttpRequest? earlySignature)
    {
        if (request.Result != RequestResult.Success)
        {
            EngineLog.Info(request.Error);
            End(UpdateOutcome.ManifestNotReceived, LaunchFailure.FileListNotReceived);
            yield break;
        }
        var bytes = request.Bytes;
        var text = request.Text;
        byte[] signature = [];
        if (_key is not null)
        {
            var signatureRequest = earlySignature ?? SignatureChecks.Fetch(location).Send();
            if (!signatureRequest.IsDone)
            {
                yield return signatureRequest;
            }
            if (SignatureChecks.Problem(_key, bytes, signatureRequest, Md5Name) is { } problem)
            {
                EngineLog.Error("The asset update stopped: " + problem);
                End(UpdateOutcome.ManifestNotReceived, LaunchFailure.ContentRefused);
                yield break;
            }
            signature = signatureRequest.Bytes;
        }
        if (!TryReadServerManifest(text, out var info))
        {
            End(UpdateOutcome.Stopped, LaunchFailure.ContentRefused);
            yield break;
        }
        if (PortableManifest.Refusal(info, _serverVersion!.Info.Folder) is { } notPortable)
        {
            EngineLog.Error(notPortable);
            End(PlayInstalled(LaunchFailure.ContentRefused));
            yield break;
        }
        var signed = _key is null ? null : SignedManifestFields.Read(text);
        if (signed is not null && ManifestClaimProblem(signed) is { } claimProblem)
        {
            EngineLog.Error("The asset update stopped: " + claimProblem);
            End(UpdateOutcome.ManifestNotReceived, LaunchFailure.ContentRefused);
            yield break;
        }
        _serverManifest = new ServerManifest(bytes, signature, info, signed);
        // 6. The local manifest, through the door: one that does not stand as the installed version's
        // claim counts as absent, and every entry is then compared with the file on disk.
        _localMD5Info = _installed!.Manifest?.Info;
        if (_localMD5Info is null && _installed.HasManifestFile)
        {
            EngineLog.Warning($"The local {Md5Name} is not used: {_installed.ManifestProblem}; every entry is compared with the file on disk");
        }
        _next = Download;
    }

    // 7. Download loop: every needed entry into the staging folder.
    private IEnumerable<object?> Download()
    {
        var manifest = _serverManifest!;
        var staging = new StagingArea(_hotUpdateDirectory);
        var loop = new DownloadLoop(_hotUpdateDirectory, _serverVersion!.Info.Folder, _localMD5Info, staging, LauncherSettings.Current.DownloadRetries, _chunks);
        var entries = manifest.Info.fileInfo!;
        IEnumerable<object?> Handle(int index) =>
            loop.Handle(entries[index], manifest.Signed?.Sha256At(index), sizeIsVouched: manifest.Signed is not null);
        if (_downloadConcurrency == 1)
        {
            for (var index = 0; index < entries.Count; index++)
            {
                foreach (var wait in Handle(index))
                {
                    yield return wait;
                }
            }
        }
        else
        {
            var run = ConcurrentDownloads.Run(entries.Count, _downloadConcurrency, Handle, index => loop.PathOf(entries[index]),
                isTransfer: operation => operation is HttpRequest or ChunkWait);
            foreach (var wait in run)
            {
                yield return wait;
            }
        }
        if (loop.FailedCount > 0)
        {
            EngineLog.Info(FormattableString.Invariant(
                $"{loop.FailedCount} download(s) failed: the installed version stays as it was, and the next launch fetches only what has not arrived"));
            End(PlayInstalled(LaunchFailure.UpdateNotCompleted));
            yield break;
        }
        _next = () => Switch(staging, loop.Staged);
    }

    // 8. After the last entry: the staged files, the manifest and the version file go in as one version.
    private IEnumerable<object?> Switch(StagingArea staging, IReadOnlyList<string> staged)
    {
        if (_onStaged is not null)
        {
            // Still under the lock: what the reload will enter is read and checked now, into memory.
            if (StagedVersion.Read(_hotUpdateDirectory, staging, staged, _serverManifest!, _serverVersion!, _installed!, out var problem) is { } version)
            {
                _onStaged(version);
                End(UpdateOutcome.Current);
            }
            else
            {
                // An installed file differs from its entry although the local manifest says it does not:
                // the next try checks every file on disk and fetches what differs.
                EngineLog.Error($"Version {_serverVersion!.Info.Folder} is not handed to the reload: {problem}");
                PendingUpdateMarker.Set(_hotUpdateDirectory);
                End(UpdateOutcome.Stopped);
            }
            yield break;
        }
        switch (VersionSwitch.Run(_hotUpdateDirectory, staging, staged, _serverManifest!, _serverVersion!, _installed!.Manifest))
        {
            case SwitchResult.Switched:
                PendingUpdateMarker.Clear(_hotUpdateDirectory);
                // Another version is installed now: the mark has done its work.
                BrokenVersionMarker.Installed.Remove();
                End(UpdateOutcome.Current);
                break;
            case SwitchResult.NotStarted:
                End(PlayInstalled(LaunchFailure.UpdateNotCompleted));
                break;
            default:
                End(UpdateOutcome.Stopped, LaunchFailure.SwitchUnfinished);
                break;
        }
        yield break;
    }

    /// <summary>
    /// Under the lock, before anything is read: removes the temporary files a cut-off update left, and
    /// clears folders standing where the local copies go.
    /// </summary>
    private void PrepareDirectory()
    {
        StaleFiles.Remove(_hotUpdateDirectory);
        foreach (var name in new[] { VersionName, Md5Name, Md5Name + ReservedNames.SignatureSuffix, ReservedNames.PendingMarker })
        {
            var path = Path.Combine(_hotUpdateDirectory, name);
            if (Directory.Exists(path))
            {
                EngineLog.Warning($"A folder stands where the launcher keeps its {name}; it is removed");
                LocalState.RemoveFolderInPlaceOfFile(path, out _);
            }
        }
    }

    // A signed manifest of another version, app or platform, served in this version's folder, would
    // install that content under this version's number.
    private string? ManifestClaimProblem(SignedManifestFields signed)
    {
        var folder = _serverVersion!.Info.Folder;
        if (signed.Version != folder)
        {
            return $"the server's {Md5Name} is signed for version \"{signed.Version ?? "(none)"}\", not for the version folder \"{folder}\" it was fetched from";
        }
        if (signed.App != Application.Identifier || signed.Platform != HotSyncContent.platform)
        {
            return $"the server's {Md5Name} is signed for app \"{signed.App ?? "(none)"}\" on platform \"{signed.Platform ?? "(none)"}\", "
                + $"not for this launcher's app \"{Application.Identifier}\" on platform \"{HotSyncContent.platform}\"";
        }
        return null;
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
}
