namespace Starfall.View;

/// <summary>
/// A text made from one or two numbers, formatted again only when a number changes: the HUD draws
/// the same score every frame, and a steady frame must not make a new string for it.
/// </summary>
internal sealed class NumberText(Func<int, int, string> format)
{
    private string? _text;
    private int _first;
    private int _second;

    public string For(int first, int second = 0)
    {
        if (_text is null || first != _first || second != _second)
        {
            _first = first;
            _second = second;
            _text = format(first, second);
        }
        return _text;
    }
}
