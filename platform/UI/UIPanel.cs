using HotSync.Platform.Scene;

namespace HotSync.Platform.UI;

/// <summary>Shows one view of a UI package on its scene object, drawn every frame while the object is active.</summary>
public sealed class UIPanel : Behaviour
{
    /// <summary>The view shown, or null until <see cref="Show"/> ran.</summary>
    public UIComponent? View { get; private set; }

    /// <summary>Creates <paramref name="viewName"/> from <paramref name="package"/> and shows it.</summary>
    public UIComponent Show(UIPackage package, string viewName)
    {
        ArgumentNullException.ThrowIfNull(package);
        View = package.CreateView(viewName);
        return View;
    }

    /// <summary>Draws the view.</summary>
    protected internal override void Draw() => View?.Draw();
}
