namespace HotSync.Platform.UI;

/// <summary>The JSON shape of a UI package file.</summary>
internal sealed class UIPackageData
{
    /// <summary>TrueType font files by name, relative to the package file; the one named "default" serves text that names none.</summary>
    public Dictionary<string, string>? Fonts { get; set; }

    public List<View>? Views { get; set; }

    internal sealed class View
    {
        public string Name { get; set; } = "";
        public float Width { get; set; }
        public float Height { get; set; }
        public string? Background { get; set; }
        public string? BackgroundBottom { get; set; }
        public List<Child>? Children { get; set; }
    }

    internal sealed class Child
    {
        public string Type { get; set; } = "";
        public string Name { get; set; } = "";
        public float X { get; set; }
        public float Y { get; set; }
        public float Width { get; set; }
        public float Height { get; set; }
        public string? Text { get; set; }
        public string? Font { get; set; }
        public string? Color { get; set; }
        public float? Size { get; set; }
        public string? Align { get; set; }
        public double? Min { get; set; }
        public double? Max { get; set; }
        public double? Value { get; set; }
        public string? Track { get; set; }
        public string? Fill { get; set; }
        public float? Roundness { get; set; }
    }
}
