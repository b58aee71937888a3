using Core;
using Hello.CommonCore;
using Hello.MonoCore;
using HotSync.Platform.Graphics;

namespace Hello.Model;

/// <summary>What the greeting screen shows: its title, when the game was entered and the pulse's phase.</summary>
public sealed class GreetingState
{
    public GreetingState(string? title)
    {
        Title = string.IsNullOrWhiteSpace(title) ? GreetingTexts.DefaultTitle : title;
        EnteredAtMs = TimeHelper.ClientNow();
    }

    public string Title { get; }

    /// <summary>The title's colour; the palette's until the game changes it.</summary>
    public Color TitleColor { get; set; } = Palette.Title;

    /// <summary>Milliseconds since the Unix epoch (UTC) when the game code took over.</summary>
    public long EnteredAtMs { get; }

    /// <summary>Seconds of game time since the game was entered.</summary>
    public float Elapsed { get; set; }

    /// <summary>The pulse's phase from 0 to 1 (0 and 1 are the smallest dot).</summary>
    public float PulsePhase { get; set; }

    /// <summary>Frames drawn since the game was entered.</summary>
    public long Frames { get; set; }
}
