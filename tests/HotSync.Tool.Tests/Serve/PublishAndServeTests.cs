/*
 * Runs the way from publishing to download: content is published unsigned, served over HTTP, and
 * fetched as a launcher would, from the version file to the manifest it leads to and on to the
 * listed files.
 */
using System.Security.Cryptography;
using HotSync.Tool.Publish;
using HotSync.Tool.Serve;
using HotSync.Tool.Tests.Publish;

namespace HotSync.Tool.Tests.Serve;

public sealed class PublishAndServeTests
{
    [Fact]
    public async Task Serve_PublishedVersion_AnswersEveryLocationTheLauncherForms()
    {
        using var fixture = new ContentFixture();
        fixture.Add("Assembly-CSharp.dll.bytes", 2000);
        fixture.Add("init", 70_000, seed: 2);
        // The space and the characters outside ASCII travel percent-encoded in the URL, so the
        // server must decode them to find the file.
        fixture.Add("sub dir/名字 1.txt", 5, seed: 3);
        new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.3", fixture.ServerRoot));
        await using var server = await StaticFileServer.StartAsync(fixture.ServerRoot, 0, TextWriter.Null);
        using var client = new HttpClient();
        // The launcher's locations: base + "/" + platform + "/" + ..., joined as text.
        var assetUrl = server.BaseAddress.ToString().TrimEnd('/');

        var version = VersionInfoFile.Parse(await client.GetStringAsync($"{assetUrl}/Android/versionInfo.txt"));
        var manifest = ManifestReader.Read(await client.GetStringAsync($"{assetUrl}/Android/{version.Folder}/StreamingAssets/MD5.txt"));

        // Without this count, an empty manifest would pass, since the loop below would check
        // nothing.
        Assert.Equal(3, manifest.fileInfo!.Count);
        foreach (var entry in manifest.fileInfo)
        {
            var bytes = await client.GetByteArrayAsync($"{assetUrl}/Android/{version.Folder}/StreamingAssets/{entry.fileName}");
            Assert.Equal(entry.md5, Convert.ToHexStringLower(MD5.HashData(bytes)));
            Assert.Equal(entry.size, bytes.Length);
        }
    }
}
