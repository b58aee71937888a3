using System.Text;
using BenchmarkDotNet.Attributes;
using HotSync.Launcher.Update;
using HotSync.Launcher.Update.Install;
using HotSync.Platform.Content;
using HotSync.Platform.IO;
using HotSync.Platform.Security;
using HotSync.TestSupport;
using Main;

namespace HotSync.Bench.Update;

/// <summary>
/// The update's last step alone: a signed version's files wait in the staging folder, written the way a
/// download leaves them (not yet on the disk), and the switch puts them, the manifest, its signature and
/// the version file in place. Beside it, the same renames without the guarantees, to tell what the
/// flush of the file system and the journal cost.
/// </summary>
/// <remarks>
/// One invocation per iteration: before each one the hot-update directory is emptied, the older
/// version's files are put under the same names when <see cref="Installed"/> says so, the file system
/// is flushed, and then the files are staged again (except for the row that flushes with nothing staged).
/// </remarks>
[InvocationCount(1)]
[MedianColumn]
public class SwitchBenchmarks
{
    private const int ChunkSize = 512 * 1024;

    /// <summary>The download reserves the space of files this large; the staged copies are made the same way.</summary>
    private const long PreallocationThreshold = 4 * 1024 * 1024;

    /// <summary>"200 x 64 KiB" or "1 x 256 MiB": the staged files.</summary>
    [Params("200 x 64 KiB", "1 x 256 MiB")]
    public string Files { get; set; } = "200 x 64 KiB";

    /// <summary>"none": nothing is installed under the staged names; "0.9.9": an older version's files are, and are replaced.</summary>
    [Params("none", "0.9.9")]
    public string Installed { get; set; } = "none";

    private TempDirectory _work = null!;
    private string _hotUpdateDirectory = "";
    private StagingArea _staging = null!;
    private List<(string Name, byte[] Bytes)> _files = [];
    private List<string> _stagedNames = [];
    private List<(string Name, byte[] Bytes)> _localCopies = [];
    private ServerManifest _manifest = null!;
    private ServerVersion _version = null!;

    [GlobalSetup]
    public void Setup()
    {
        _work = new TempDirectory();
        _hotUpdateDirectory = _work.Combine("hot");
        Directory.CreateDirectory(_hotUpdateDirectory);
        _staging = new StagingArea(_hotUpdateDirectory);
        var (count, size) = Files == "1 x 256 MiB" ? (1, 256 * 1024 * 1024) : (200, 64 * 1024);
        var random = new Random(20261223);
        _files = [.. Enumerable.Range(0, count).Select(i =>
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            return (count == 1 ? "big.bin" : $"file{i:D3}.bin", bytes);
        })];
        _stagedNames = [.. _files.Select(f => f.Name)];

        // The version's metadata as a signed publish lays it out; the switch stores it as received.
        using var key = ContentSignature.Generate();
        var server = new AssetServerRoot(_work.Combine("server"), UpdateServer.Platform);
        var entries = _files.Select(f => new ManifestEntry(f.Name, AssetServerRoot.Md5Hex(f.Bytes), f.Bytes.Length, AssetServerRoot.Sha256Hex(f.Bytes)));
        server.WriteManifest(UpdateServer.Version, entries, versionKey: UpdateServer.Version, appKey: AssetServerRoot.DefaultAppId, platformKey: UpdateServer.Platform);
        server.WriteVersionFile(UpdateServer.Version);
        server.Sign(key, UpdateServer.Version);
        var manifestBytes = File.ReadAllBytes(server.ManifestPath(UpdateServer.Version));
        var signature = File.ReadAllBytes(server.ManifestPath(UpdateServer.Version) + ReservedNames.SignatureSuffix);
        var manifestText = Encoding.UTF8.GetString(manifestBytes);
        _manifest = new ServerManifest(manifestBytes, signature, ManifestReader.Read(manifestText), SignedManifestFields.Read(manifestText));
        var versionBytes = File.ReadAllBytes(server.VersionFilePath);
        _version = new ServerVersion(versionBytes, VersionInfoFile.Parse(Encoding.UTF8.GetString(versionBytes)));
        _localCopies =
        [
            (ReservedNames.Manifest + ReservedNames.SignatureSuffix, signature),
            (ReservedNames.Manifest, manifestBytes),
            (ReservedNames.VersionFile, versionBytes),
        ];
    }

    [IterationSetup(Targets = [nameof(RenamesOnly), nameof(FlushThenRenames), nameof(Switch)])]
    public void Restage()
    {
        Reset();
        foreach (var (name, bytes) in _files)
        {
            Stage(name, bytes);
        }
    }

    [IterationSetup(Target = nameof(FlushAlone))]
    public void Reset()
    {
        foreach (var entry in new DirectoryInfo(_hotUpdateDirectory).EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo folder)
            {
                folder.Delete(recursive: true);
            }
            else
            {
                entry.Delete();
            }
        }
        if (Installed == "0.9.9")
        {
            // The bytes of the older version do not matter, only that a file stands under every name.
            foreach (var (name, bytes) in _files.Concat(_localCopies))
            {
                File.WriteAllBytes(Path.Combine(_hotUpdateDirectory, name), bytes);
            }
        }
        DiskState.Settle(_hotUpdateDirectory);
    }

    [Benchmark(Baseline = true, Description = "floor: local copies written, every file renamed into place, no flush, no journal")]
    public void RenamesOnly() => MoveIn(flush: false);

    [Benchmark(Description = "floor: the same after one flush of the file system, no journal")]
    public void FlushThenRenames() => MoveIn(flush: true);

    [Benchmark(Description = "switch: VersionSwitch.Run (local copies, flush, journal, renames)")]
    public void Switch()
    {
        var result = VersionSwitch.Run(_hotUpdateDirectory, _staging, _stagedNames, _manifest, _version);
        if (result != SwitchResult.Switched)
        {
            throw new InvalidOperationException($"The switch did not complete: {result}.");
        }
    }

    /// <summary>
    /// The flush with nothing staged: the disk's own cache flush and an empty commit, plus whatever the
    /// machine's other work wrote since the set-up's flush a moment before.
    /// </summary>
    [Benchmark(Description = "floor: one flush of the file system, nothing staged")]
    public void FlushAlone() => FileSystemFlush.Flush(_hotUpdateDirectory, []);

    [IterationCleanup(Targets = [nameof(RenamesOnly), nameof(FlushThenRenames), nameof(Switch)])]
    public void CheckInPlace()
    {
        foreach (var (name, bytes) in _files.Concat(_localCopies))
        {
            var installed = new FileInfo(Path.Combine(_hotUpdateDirectory, name));
            if (!installed.Exists || installed.Length != bytes.Length)
            {
                throw new InvalidOperationException($"{name} is not in place after the iteration.");
            }
        }
        if (Directory.Exists(_staging.Directory) || File.Exists(SwitchJournal.PathIn(_hotUpdateDirectory)))
        {
            throw new InvalidOperationException("The staging folder or the journal is still there after the iteration.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _work.Dispose();

    // As the download loop leaves a file: written in chunks to a new temporary file (its space reserved
    // when large), closed without a flush, renamed to its staged name.
    private void Stage(string name, byte[] bytes)
    {
        _staging.Prepare(name);
        var staged = _staging.PathOf(name);
        var partial = staged + ReservedNames.TemporaryMarker + "0000000000000000";
        var preallocation = bytes.Length >= PreallocationThreshold ? bytes.Length : 0;
        var file = FileOperations.OpenWriteHandle(partial, FileMode.CreateNew, FileShare.Read, preallocation);
        for (var offset = 0; offset < bytes.Length; offset += ChunkSize)
        {
            FileOperations.WriteChunk(file, partial, bytes.AsSpan(offset, Math.Min(ChunkSize, bytes.Length - offset)), offset);
        }
        FileOperations.CloseWritten(file, partial);
        FileOperations.Move(partial, staged, overwrite: false);
    }

    // What a switch without its guarantees would do: the same writes and renames, in the same order.
    private void MoveIn(bool flush)
    {
        foreach (var (name, bytes) in _localCopies)
        {
            FileOperations.WriteAllBytes(_staging.PathOf(name), bytes);
        }
        if (flush)
        {
            FileSystemFlush.Flush(_staging.Directory, []);
        }
        foreach (var name in _stagedNames.Concat(_localCopies.Select(c => c.Name)))
        {
            FileOperations.Move(_staging.PathOf(name), Path.Combine(_hotUpdateDirectory, name), overwrite: true);
        }
        _staging.TryRemove();
    }
}
