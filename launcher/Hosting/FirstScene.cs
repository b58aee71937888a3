using HotSync.Platform.App;
using HotSync.Platform.Graphics;
using HotSync.Platform.Scene;
using HotSync.Platform.UI;

namespace HotSync.Launcher.Hosting;

/// <summary>Builds the first scene: one object carrying the loading view's panel and the loading behaviour.</summary>
public static class FirstScene
{
    /// <summary>The loading view's package, relative to the app package.</summary>
    public const string LoadingPackagePath = "UI/Loading.json";

    /// <summary>The view shown by the loading screen.</summary>
    public const string LoadingViewName = "Loading";

    public const string ObjectName = "Loading";

    /// <summary>Creates the loading object in the active scene; its behaviours start with the next frame.</summary>
    public static SceneObject Build()
    {
        var package = UIPackage.Load(Path.Combine(Application.StreamingAssetsPath, LoadingPackagePath));
        var loadingObject = new SceneObject(ObjectName);
        var panel = loadingObject.AddBehaviour<UIPanel>();
        panel.Show(package, LoadingViewName);
        if (panel.View is { } view)
        {
            LauncherSettings.Current.Branding.ApplyTo(view);
        }
        loadingObject.AddBehaviour<Loading>();
        return loadingObject;
    }

    /// <summary>
    /// One line describing what is on screen, for the log at exit: each live object, and for a
    /// panel its bar and status text ("Loading[n1=100/100 n3="Downloading.."]").
    /// </summary>
    public static string Describe()
    {
        var parts = ActiveScene.Objects.Select(o =>
        {
            var view = o.GetBehaviour<UIPanel>()?.View;
            if (view is null)
            {
                return o.Name;
            }
            var children = view.Children.Select(c => c switch
            {
                UIProgressBar bar => FormattableString.Invariant($"{bar.Name}={Math.Min(bar.Value, bar.Max):0.#}/{bar.Max:0.#}"),
                UITextField text when text.Name.Length > 0 && !text.Name.Contains(' ', StringComparison.Ordinal) =>
                    $"{text.Name}=\"{text.Text}\"",
                _ => null,
            }).OfType<string>();
            return $"{o.Name}[{string.Join(' ', children)}]";
        });
        return "Scene at exit: " + string.Join(", ", parts);
    }

    /// <summary>The font shipped in the app package, used when a view names none.</summary>
    public static Font? PackageFont()
    {
        var path = Path.Combine(Application.StreamingAssetsPath, "Fonts", "DejaVuSans.ttf");
        return File.Exists(path) ? Font.FromFile(path) : null;
    }
}
