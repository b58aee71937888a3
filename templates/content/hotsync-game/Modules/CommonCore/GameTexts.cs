namespace HotSyncGame.CommonCore;

/// <summary>The texts the game shows and logs.</summary>
public static class GameTexts
{
    /// <summary>The game's name, drawn at the top of the screen.</summary>
    public const string Title = "HotSyncGame";

    /// <summary>Logged once when the entry object starts: the sign that the downloaded code runs.</summary>
    public const string EnteredLogLine = "HotSyncGame: entered game";

    /// <summary>Logged after <see cref="EnteredLogLine"/> when a newer version replaced the running one: the figures it took over.</summary>
    public const string ReloadedLogLine = "HotSyncGame: carried over score {0}, missed {1}";

    /// <summary>Logged when Esc pauses the game, and when it plays on.</summary>
    public const string PausedLogLine = "HotSyncGame: paused";

    public const string PlayingOnLogLine = "HotSyncGame: playing on";

    public const string Help = "Left / Right or the mouse move the basket. Catch the falling stars.";

    /// <summary>The keys the game always shows.</summary>
    public const string Keys = "Esc pause   Q quit";

    /// <summary>Drawn over the scene while the game is paused.</summary>
    public const string Paused = "Paused: Esc plays on";

    /// <summary>Shown for a moment when a round starts.</summary>
    public const string Welcome = "Catch the falling stars!";

    /// <summary>Shown for a moment after every fifth star caught.</summary>
    public const string Cheer = "{0} stars!";

    /// <summary>How long a message shows, in milliseconds.</summary>
    public const long MessageMs = 1500;
}
