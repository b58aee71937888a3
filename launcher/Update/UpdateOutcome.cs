namespace HotSync.Launcher.Update;

/// <summary>How an asset update ended, and so what its caller is told.</summary>
internal enum UpdateOutcome
{
    /// <summary>The installed files are the ones to play (updated, kept, or newer than the server's): the callback gets true.</summary>
    Current,

    /// <summary>The server's manifest was not received, or not trusted; nothing was written: the callback gets false.</summary>
    ManifestNotReceived,

    /// <summary>The update cannot go on and there is nothing whole to play: the routine ends without calling back.</summary>
    Stopped,
}
