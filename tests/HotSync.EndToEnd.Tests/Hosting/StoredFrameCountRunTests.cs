using System.Text.Json;
using HotSync.EndToEnd.Tests.Update;

namespace HotSync.EndToEnd.Tests.Hosting;

/// <summary>The real launcher, paced, with a stored frame count that counts as none.</summary>
public sealed class StoredFrameCountRunTests : IDisposable
{
    private readonly UpdateSite _site = new();

    public void Dispose() => _site.Dispose();

    [Theory]
    [InlineData(-5)]
    [InlineData(0)]
    public void Launch_StoredCountZeroOrLess_PacesByTheDefaultClosesOverTheGameAndStoresANewCount(int stored)
    {
        _site.Publish("1.0.0");
        Directory.CreateDirectory(_site.DataPath);
        File.WriteAllText(PreferencesPath, $$"""{ "LoadToGameFrameCount": {{stored}} }""");

        // The default pace fills the bar in 108 frames; 200 leave room for entering the game.
        var launch = _site.LaunchPaced(200);

        Assert.True(launch.EnteredGame, launch.ToString());
        var count = JsonDocument.Parse(File.ReadAllText(PreferencesPath)).RootElement.GetProperty("LoadToGameFrameCount").GetInt32();
        Assert.InRange(count, 100, 200);
    }

    private string PreferencesPath => Path.Combine(_site.DataPath, "preferences.json");
}
