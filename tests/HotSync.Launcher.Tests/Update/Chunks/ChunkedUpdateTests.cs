using HotSync.Launcher.Hosting;
using HotSync.Launcher.Tests.Trust;
using HotSync.Platform.Chunks;
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests.Update.Chunks;

/// <summary>
/// Updates that build changed files from chunks: the installed file's chunks are reused, the others
/// downloaded, and whatever a hostile or damaged chunk store serves, the launch ends with one whole version
/// installed, the new one or the one it had.
/// </summary>
public sealed class ChunkedUpdateTests
{
    private const int BigSize = 3 << 20;

    private static Dictionary<string, byte[]> Files(int revision)
    {
        var big = new byte[BigSize];
        new Random(7).NextBytes(big);
        // A change of a few bytes in the middle: the chunks around it are new, the others the installed file's.
        big[BigSize / 2] ^= (byte)revision;
        big[(BigSize / 2) + 1] ^= (byte)revision;
        return new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["assets/big.bin"] = big,
            ["Mono.dll.bytes"] = System.Text.Encoding.UTF8.GetBytes($"module, revision {revision}"),
            ["same.txt"] = System.Text.Encoding.UTF8.GetBytes("unchanged"),
        };
    }

    public static TheoryData<string> Stores => ["intact", "digest differs", "expands past its size", "index for another app", "index for another version", "index unsigned", "missing chunk",
        "installed chunk damaged", "chunks build other bytes"];

    [Theory]
    [MemberData(nameof(Stores))]
    public void ChunkedUpdate_WhateverTheStoreServes_EndsWithOneWholeVersion(string store)
    {
        var saved = LauncherSettings.Current;
        using var signed = new SignedRig();
        var rig = signed.Rig;
        try
        {
            var old = Files(0);
            rig.Server.PublishSigned("1.0.0", old, signed.Key);
            var oldIndex = ChunkedServer.Write(rig.Server, "1.0.0", old, signed.Key);
            Assert.Equal([true], rig.RunAssetUpdate());
            var fresh = Files(1);
            rig.Server.PublishSigned("1.0.1", fresh, signed.Key);
            var index = ChunkedServer.Write(rig.Server, "1.0.1", fresh, signed.Key, app: store == "index for another app" ? "com.other.game" : null,
                chunksOf: store == "chunks build other bytes" ? Files(2) : null);
            var newChunk = index.Find("assets/big.bin")!.Chunks.Select(c => c.Sha256).Except(oldIndex.Find("assets/big.bin")!.Chunks.Select(c => c.Sha256)).First();
            var newChunkPath = Path.Combine(ChunkedServer.StoreDirectory(rig.Server), newChunk);
            var newChunkSize = index.Find("assets/big.bin")!.Chunks.First(c => c.Sha256 == newChunk).Size;
            Spoil(store, rig.Server, newChunkPath, newChunkSize);
            if (store == "installed chunk damaged")
            {
                // The installed file's first chunk no longer has its digest: it must be downloaded, not reused.
                using var installed = File.OpenWrite(rig.Local("assets/big.bin"));
                installed.WriteByte(0xFF);
            }

            LauncherSettings.Current = new LauncherSettings { ChunkedDownloads = true, DownloadConcurrency = 4 };
            Assert.Equal([true], rig.RunAssetUpdate());

            var intact = store is "intact" or "installed chunk damaged";
            var expected = intact ? fresh : old;
            foreach (var (name, bytes) in expected)
            {
                Assert.Equal(AssetServerRoot.Md5Hex(bytes), AssetServerRoot.Md5Hex(File.ReadAllBytes(rig.Local(name))));
            }
            // What arrived waits in the staging folder for the next launch; the installed files are one version.
            Assert.Equal(["MD5.txt", "MD5.txt.sig", "Mono.dll.bytes", "assets/big.bin", "same.txt", "versionInfo.txt"],
                rig.LocalFiles().Where(name => !name.StartsWith("update.staging/", StringComparison.Ordinal)));
            var log = string.Join("\n", rig.Log);
            if (store == "intact")
            {
                // The unchanged chunks came from the installed copy: only the chunk around the change travelled.
                Assert.Matches(@"assets/big\.bin was built from \d+ chunks: [1-9]\d* from the installed file, [12] downloaded", log);
            }
            else if (store == "installed chunk damaged")
            {
                // The damaged first chunk travelled too.
                Assert.Matches(@"assets/big\.bin was built from \d+ chunks: [1-9]\d* from the installed file, [23] downloaded", log);
            }
            else
            {
                Assert.Contains("assets/big.bin下载失败！", log);
            }
            if (store is "digest differs" or "expands past its size" or "missing chunk")
            {
                // A damaged chunk is fetched once more before it fails its file.
                Assert.Contains($"The chunk {Path.GetFileName(newChunkPath)} of assets/big.bin is fetched once more", log);
            }
        }
        finally
        {
            LauncherSettings.Current = saved;
        }
    }

    private static void Spoil(string store, AssetServerRoot server, string chunkPath, int chunkSize)
    {
        switch (store)
        {
            case "digest differs":
                File.WriteAllBytes(chunkPath, ChunkCompression.Compress(new byte[chunkSize]));
                break;
            case "expands past its size":
                File.WriteAllBytes(chunkPath, ChunkCompression.Compress(new byte[chunkSize + 1]));
                break;
            case "index for another version":
                // A signed index of the installed version, served in the new one's folder.
                File.Copy(ChunkedServer.IndexPath(server, "1.0.0"), ChunkedServer.IndexPath(server, "1.0.1"), overwrite: true);
                File.Copy(ChunkedServer.IndexPath(server, "1.0.0") + ".sig", ChunkedServer.IndexPath(server, "1.0.1") + ".sig", overwrite: true);
                break;
            case "index unsigned":
                File.Delete(ChunkedServer.IndexPath(server, "1.0.1") + ".sig");
                break;
            case "missing chunk":
                File.Delete(chunkPath);
                break;
        }
    }

    [Fact]
    public void WithoutChunkedDownloads_AChunkedVersion_InstallsExactlyTheWholeFilesAsAlways()
    {
        using var signed = new SignedRig();
        var rig = signed.Rig;
        var files = Files(0);
        rig.Server.PublishSigned("1.0.0", files, signed.Key);
        ChunkedServer.Write(rig.Server, "1.0.0", files, signed.Key);
        // Chunks an old launcher would choke on, were it to ask for them.
        foreach (var chunk in Directory.GetFiles(ChunkedServer.StoreDirectory(rig.Server)))
        {
            File.WriteAllText(chunk, "damaged");
        }

        Assert.Equal([true], rig.RunAssetUpdate());

        Assert.Equal(["MD5.txt", "MD5.txt.sig", "Mono.dll.bytes", "assets/big.bin", "same.txt", "versionInfo.txt"], rig.LocalFiles());
        Assert.Equal(files["assets/big.bin"], File.ReadAllBytes(rig.Local("assets/big.bin")));
        Assert.DoesNotContain(rig.Log, line => line.Contains(ChunkIndex.FileName, StringComparison.Ordinal) || line.Contains("chunk", StringComparison.OrdinalIgnoreCase));
    }
}
