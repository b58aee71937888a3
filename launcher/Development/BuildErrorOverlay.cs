using HotSync.Platform.Graphics;
using HotSync.Platform.Scene;

namespace HotSync.Launcher.Development;

/// <summary>The developer's loop's build errors, file, line and message, drawn over the game in a panel at the top.</summary>
internal sealed class BuildErrorOverlay : Behaviour
{
    public const string ObjectName = "BuildErrors";

    public const string Title = "Build failed: the game goes on with the last version that built";

    private const int MaxLines = 12;
    private const float Margin = 16;
    private const float TitleSize = 22;
    private const float LineSize = 18;

    private static readonly Color s_panel = Color.FromHex("#3A0A0AE6");
    private static readonly Color s_title = Color.FromHex("#FFB4A8");
    private static readonly Color s_text = Color.FromHex("#FFFFFF");

    private IReadOnlyList<string> _lines = [];
    private string[] _shown = [];

    /// <summary>The compiler's error lines, "File.cs(12,5): error CS1002: ; expected".</summary>
    public IReadOnlyList<string> Lines
    {
        get => _lines;
        set
        {
            _lines = value ?? [];
            // What is drawn is made once per report, not each frame: past the last line that fits, a count.
            _shown = [.. _lines.Take(MaxLines)];
            if (_lines.Count > MaxLines)
            {
                _shown[MaxLines - 1] = $"... and {_lines.Count - MaxLines + 1} more";
            }
        }
    }

    protected internal override void Draw()
    {
        var height = Margin + TitleSize + 8 + (_shown.Length * (LineSize + 6)) + Margin;
        Canvas.FillRectangle(Margin, Margin, Canvas.Width - (2 * Margin), height, s_panel, roundness: 0.05f);
        var y = Margin * 2;
        Canvas.DrawText(Title, Margin * 2, y, TitleSize, s_title);
        y += TitleSize + 8;
        foreach (var text in _shown)
        {
            Canvas.DrawText(text, Margin * 2, y, LineSize, s_text);
            y += LineSize + 6;
        }
    }
}
