namespace HotSyncGame.CommonCore;

/// <summary>The texts the game shows and logs.</summary>
public static class GameTexts
{
    /// <summary>The game's name, drawn at the top of the screen.</summary>
    public const string Title = "HotSyncGame";

    /// <summary>Logged once when the entry object starts: the sign that the downloaded code runs.</summary>
    public const string EnteredLogLine = "HotSyncGame: entered game";

    public const string Help = "Left / Right or the mouse move the basket. Catch the falling stars.";
}
