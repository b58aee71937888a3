/*
 * Turns the JSON text of a UI package into checked view descriptions and loaded fonts, then builds
 * element trees from them on request. Load reads the file and hands its text to Parse, which
 * checks the views' names, loads the fonts and builds every view once before it returns the
 * package. CreateView looks up a description and passes its children through CreateChild, where
 * font names and colours are resolved. The constructor is private and called only from Parse, so
 * outside callers can't reach CreateView before those checks have passed.
 */
using System.Text.Json;
using HotSync.Platform.Graphics;

namespace HotSync.Platform.UI;

/// <summary>
/// A UI package: views by name, read from the JSON format described in docs/ui-package.md.
/// Each <see cref="CreateView"/> builds a fresh copy of a view.
/// </summary>
public sealed class UIPackage
{
    /// <summary>
    /// Property names match whatever their case, but this doesn't reach the values: view names,
    /// font names and child types are still compared exactly.
    /// </summary>
    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Descriptions keyed by view name, case-sensitive. CreateView only reads them, so changing a
    /// built view does not alter the next one built.
    /// </summary>
    private readonly Dictionary<string, UIPackageData.View> _views;
    /// <summary>
    /// Loaded once in Parse; text fields that name the same font share one Font object.
    /// </summary>
    private readonly Dictionary<string, Font> _fonts;

    private UIPackage(Dictionary<string, UIPackageData.View> views, Dictionary<string, Font> fonts)
    {
        _views = views;
        _fonts = fonts;
    }

    /// <summary>The names of the views the package defines.</summary>
    public IEnumerable<string> ViewNames => _views.Keys;

    /// <summary>Reads a package file; a font it names is looked up beside it.</summary>
    public static UIPackage Load(string path)
    {
        var full = Path.GetFullPath(path);
        string json;
        try
        {
            json = File.ReadAllText(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UIPackageException($"UI package {full} could not be read: {ex.Message}", ex);
        }
        return Parse(json, Path.GetDirectoryName(full)!, full);
    }

    /// <summary>Reads a package from its JSON text; font paths are relative to <paramref name="baseDirectory"/>.</summary>
    public static UIPackage Parse(string json, string baseDirectory, string source = "UI package")
    {
        UIPackageData? data;
        try
        {
            data = JsonSerializer.Deserialize<UIPackageData>(json, s_options);
        }
        catch (JsonException ex)
        {
            throw new UIPackageException($"{source} is not valid JSON: {ex.Message}", ex);
        }
        // The pattern rejects three cases at once: the JSON text "null", a missing list and an
        // empty list. Past it, both data and views are known not to be null.
        if (data?.Views is not { Count: > 0 } views)
        {
            throw new UIPackageException($"{source} defines no views.");
        }
        var byName = new Dictionary<string, UIPackageData.View>();
        foreach (var view in views)
        {
            if (view is null)
            {
                throw new UIPackageException($"{source}: a view is null.");
            }
            // TryAdd returns false for a name already taken, so a duplicate stops the load instead
            // of replacing the earlier view.
            if (string.IsNullOrEmpty(view.Name) || !byName.TryAdd(view.Name, view))
            {
                throw new UIPackageException($"{source}: every view needs a name of its own ('{view.Name}').");
            }
        }
        var fonts = new Dictionary<string, Font>();
        foreach (var (fontName, fontPath) in data.Fonts ?? [])
        {
            if (fontPath is null)
            {
                throw new UIPackageException($"{source}: the font '{fontName}' names no file.");
            }
            try
            {
                // Path.Combine keeps a rooted font path as it is; only a relative one is resolved
                // against baseDirectory.
                fonts[fontName] = Font.FromFile(Path.Combine(baseDirectory, fontPath));
            }
            catch (FileNotFoundException ex)
            {
                throw new UIPackageException($"{source}: {ex.Message}", ex);
            }
            catch (ArgumentException ex)
            {
                throw new UIPackageException($"{source}: the font '{fontName}' has a path no file can have ({ex.Message})", ex);
            }
        }
        var package = new UIPackage(byName, fonts);
        // The views built here are thrown away. They need the fonts, so this runs after the font
        // loop.
        foreach (var name in byName.Keys)
        {
            package.CreateView(name); // Fails now, not in the first frame, on a bad colour or kind.
        }
        return package;
    }

    /// <summary>Builds a fresh copy of the view named <paramref name="viewName"/>.</summary>
    public UIComponent CreateView(string viewName)
    {
        if (!_views.TryGetValue(viewName, out var data))
        {
            throw new UIPackageException($"The UI package has no view '{viewName}'.");
        }
        // Without a bottom colour the top one serves for both, giving a single flat colour. With
        // only a bottom colour, the top stays transparent.
        var view = new UIComponent
        {
            Name = data.Name,
            Width = data.Width,
            Height = data.Height,
            BackgroundTop = ParseColour(data.Background, Color.Transparent),
            BackgroundBottom = ParseColour(data.BackgroundBottom ?? data.Background, Color.Transparent),
        };
        // Children are added in the order of the JSON list; a missing list gives a view with none.
        foreach (var child in data.Children ?? [])
        {
            view.AddChild(CreateChild(child ?? throw new UIPackageException($"View '{data.Name}' has a null child.")));
        }
        return view;
    }

    private UIObject CreateChild(UIPackageData.Child data)
    {
        // Types match exactly, so "Text" is refused. Left-out values get defaults here: a progress
        // child with only a value of 25 runs from 0 to 100 and is a quarter full. A missing or
        // unrecognised alignment becomes Left, whereas a bad colour or font name throws.
        UIObject child = data.Type switch
        {
            "text" => new UITextField
            {
                Name = data.Name,
                Text = data.Text ?? "",
                Color = ParseColour(data.Color, Color.Black),
                FontSize = data.Size ?? 24,
                Align = Enum.TryParse<TextAlign>(data.Align, ignoreCase: true, out var align) ? align : TextAlign.Left,
                Font = FontNamed(data.Font),
            },
            "progress" => new UIProgressBar
            {
                Name = data.Name,
                Min = data.Min ?? 0,
                Max = data.Max ?? 100,
                Value = data.Value ?? 0,
                TrackColor = ParseColour(data.Track, new Color(0.8f, 0.8f, 0.8f)),
                FillColor = ParseColour(data.Fill, new Color(0.2f, 0.45f, 0.9f)),
                Roundness = data.Roundness ?? 0,
            },
            "rect" => new UIShape
            {
                Name = data.Name,
                Color = ParseColour(data.Color, Color.White),
                Roundness = data.Roundness ?? 0,
            },
            _ => throw new UIPackageException($"Child '{data.Name}' has an unknown type '{data.Type}' (text, progress or rect)."),
        };
        // Placement is common to the three types; a coordinate or size missing from the JSON is 0.
        child.X = data.X;
        child.Y = data.Y;
        child.Width = data.Width;
        child.Height = data.Height;
        return child;
    }

    /// <summary>
    /// A child that names no font gets the package's "default" one, or null if there is none, which
    /// leaves the choice to the canvas. A name that is given must exist.
    /// </summary>
    private Font? FontNamed(string? name)
    {
        if (name is null)
        {
            return _fonts.GetValueOrDefault("default");
        }
        return _fonts.TryGetValue(name, out var font) ? font : throw new UIPackageException($"The UI package names no font '{name}'.");
    }

    /// <summary>
    /// The fallback covers only a missing colour. A malformed one throws, rewrapped so that callers
    /// meet a UIPackageException, not a FormatException.
    /// </summary>
    private static Color ParseColour(string? hex, Color fallback)
    {
        if (hex is null)
        {
            return fallback;
        }
        try
        {
            return Color.FromHex(hex);
        }
        catch (FormatException ex)
        {
            throw new UIPackageException(ex.Message, ex);
        }
    }
}

/// <summary>A UI package could not be read: unreadable file, bad JSON, unknown view or element.</summary>
public sealed class UIPackageException(string message, Exception? inner = null) : Exception(message, inner);
