using HotSync.Platform.App;
using HotSync.Platform.Chunks;
using HotSync.Platform.Http;
using HotSync.Platform.Logging;
using HotSync.Platform.Security;
using Main;

namespace HotSync.Launcher.Update.Chunks;

/// <summary>
/// The chunk index of the version being installed, fetched once: when the first file needs downloading,
/// or beside the manifest when several transfers may run at once (its location needs only the version).
/// It counts only when it reads as an index, names this version folder, app and platform, and (with a
/// content key) its signature "chunks.json.zst.sig" verifies. A version without one (the server answers
/// anything but the file) is downloaded in whole files; one whose index is refused is not installed.
/// </summary>
internal sealed class ChunkIndexSource(string versionFolder, ContentSignature? key)
{
    private HttpRequest? _index;
    private HttpRequest? _signature;
    private bool _settled;

    /// <summary>The index, once fetched and trusted; null without one or while unsettled.</summary>
    public ChunkIndex? Index { get; private set; }

    /// <summary>Why the server's index is refused; null when it is trusted or absent.</summary>
    public string? Refusal { get; private set; }

    /// <summary>Sends the requests for the index and its signature unless they are sent; judged by <see cref="Settle"/>.</summary>
    public void Begin()
    {
        if (_index is null)
        {
            var location = ChunkLocations.Index(versionFolder);
            _index = HttpRequest.Get(location, ChunkIndex.MaxBytes).Send();
            _signature = key is null ? null : SignatureChecks.Fetch(location).Send();
        }
    }

    /// <summary>Fetches the index unless that was done; every caller waits for the same requests.</summary>
    public IEnumerable<object?> Settle()
    {
        if (_settled)
        {
            yield break;
        }
        Begin();
        // Only what is still in flight is waited on: a wait on a request already done would end at once,
        // and the loop would spin without ever letting the other one's completion in.
        while (!_index!.IsDone)
        {
            yield return ChunkWait.Of([_index]);
        }
        while (_signature is { IsDone: false })
        {
            yield return ChunkWait.Of([_signature]);
        }
        if (!_settled)
        {
            _settled = true;
            Judge(_index, _signature);
        }
    }

    private void Judge(HttpRequest index, HttpRequest? signature)
    {
        if (index.Result != RequestResult.Success)
        {
            EngineLog.Info($"Version {versionFolder} has no chunk index ({index.Error}): its files are downloaded whole");
            return;
        }
        if (key is not null && SignatureChecks.Problem(key, index.Bytes, signature!, ChunkIndex.FileName) is { } problem)
        {
            Refuse(problem);
            return;
        }
        ChunkIndex read;
        try
        {
            read = ChunkIndexFormat.Unpack(index.Bytes);
        }
        catch (ChunkIndexFormatException ex)
        {
            Refuse($"the server's {ChunkIndex.FileName} cannot be used: {ex.Message}");
            return;
        }
        if (read.Version != versionFolder || read.App != Application.Identifier || read.Platform != HotSyncContent.platform)
        {
            Refuse($"the server's {ChunkIndex.FileName} is for version \"{read.Version}\" of app \"{read.App}\" on platform \"{read.Platform}\", "
                + $"not for version \"{versionFolder}\" of this launcher's app \"{Application.Identifier}\" on platform \"{HotSyncContent.platform}\"");
            return;
        }
        Index = read;
    }

    private void Refuse(string problem)
    {
        Refusal = problem;
        EngineLog.Error($"The chunk index of version {versionFolder} is refused: {problem}; no file is built from chunks, and the installed version stays");
    }
}
