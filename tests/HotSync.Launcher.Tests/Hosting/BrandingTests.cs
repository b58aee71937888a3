/*
 * Writes small settings files into a temporary folder, loads them through LauncherSettings.Load
 * and applies the Branding they yield to a loading view built from the launcher's own package.
 * What branding sets is checked on the view's named children and its two background colours, and
 * what it must leave alone is compared with the view as the package draws it. Colours that do not
 * parse are expected to fail in Validated, before anything touches a view.
 */
using HotSync.Launcher.Hosting;
using HotSync.Platform.Graphics;
using HotSync.Platform.UI;
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests.Hosting;

/// <summary>A game's title, subtitle and colours from its settings, put onto the launcher's own loading view.</summary>
public sealed class BrandingTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Load_BrandingEntry_ReachesTheLoadingView()
    {
        var settings = LoadFile("""
            { "branding": { "title": "STARFALL", "subtitle": "Catch the stars", "background": "#102030",
                            "backgroundBottom": "#405060", "bar": "#FF8000", "barTrack": "#00000080" } }
            """).Validated();
        var view = LoadingView();
        var status = view.GetChild<UITextField>("n3");
        // Read before ApplyTo, so the last assertion compares with the package's own colour and
        // needs no fixed value here.
        var statusColour = status.Color;

        settings.Branding.ApplyTo(view);

        Assert.Equal("STARFALL", view.GetChild<UITextField>(LauncherBranding.TitleChild).Text);
        Assert.Equal("Catch the stars", view.GetChild<UITextField>(LauncherBranding.SubtitleChild).Text);
        Assert.Equal((Color.FromHex("#102030"), Color.FromHex("#405060")), (view.BackgroundTop, view.BackgroundBottom));
        var bar = view.GetChild<UIProgressBar>(LauncherBranding.BarChild);
        Assert.Equal((Color.FromHex("#FF8000"), Color.FromHex("#00000080")), (bar.FillColor, bar.TrackColor));
        // The status text's colours tell the launch's state; branding leaves them alone.
        Assert.Equal(statusColour, status.Color);
    }

    [Fact]
    public void ApplyTo_NoBranding_LeavesTheViewAsItsPackageDrawsIt()
    {
        var branded = LoadingView();
        // A second view from the same package is the baseline, so this test keeps holding when the
        // package's texts or colours change.
        var plain = LoadingView();

        LoadFile("{}").Branding.ApplyTo(branded);

        Assert.Equal(Describe(plain), Describe(branded));
    }

    [Fact]
    public void ApplyTo_OneBackgroundColour_GivesAPlainBackground()
    {
        var view = LoadingView();

        new LauncherBranding { Background = "#FFFFFF" }.ApplyTo(view);

        // With no BackgroundBottom the single colour serves both ends of the gradient.
        Assert.Equal((Color.White, Color.White), (view.BackgroundTop, view.BackgroundBottom));
    }

    [Theory]
    [InlineData("background", "white")]
    [InlineData("backgroundBottom", "#12345")]
    [InlineData("bar", "#GG0000")]
    [InlineData("barTrack", "")]
    public void Validated_ABrandingColourThatIsNotOne_IsRefusedByName(string key, string value)
    {
        // With two dollar signs only doubled braces interpolate; the single ones are JSON.
        var settings = LoadFile($$"""{ "branding": { "{{key}}": "{{value}}" } }""");

        var ex = Assert.Throws<SettingsException>(settings.Validated);

        // Raises the key's first letter to get the property name: "barTrack" must be reported as
        // "Branding BarTrack:".
        Assert.StartsWith($"Branding {char.ToUpperInvariant(key[0])}{key[1..]}:", ex.Message, StringComparison.Ordinal);
    }

    private LauncherSettings LoadFile(string json)
    {
        var path = _dir.Combine(LauncherSettings.FileName);
        File.WriteAllText(path, json);
        return LauncherSettings.Load(path);
    }

    private static UIComponent LoadingView() =>
        UIPackage.Load(Path.Combine(LauncherProcess.RepositoryRoot, "launcher", "StreamingAssets", FirstScene.LoadingPackagePath))
            .CreateView(FirstScene.LoadingViewName);

    /// <summary>
    /// Flattens a view into one comparable string. Only direct children are covered, and those
    /// other than text fields and progress bars count by name alone, so a change to their look
    /// would go unnoticed here.
    /// </summary>
    private static string Describe(UIComponent view) =>
        string.Join("|", view.Children.Select(c => c switch
        {
            UITextField text => $"{text.Name}:{text.Text}:{text.Color}",
            UIProgressBar bar => $"{bar.Name}:{bar.FillColor}:{bar.TrackColor}",
            _ => c.Name,
        })) + $"|{view.BackgroundTop}|{view.BackgroundBottom}";
}
