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

    public const string Help = "Left / Right or the mouse move the basket. Catch the falling stars.";
}
