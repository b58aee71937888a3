/// <summary>Why a launch cannot go on, as the loading view tells the player once it has stopped.</summary>
internal enum LaunchFailure
{
    /// <summary>The server's version file did not arrive.</summary>
    ServerUnreachable,

    /// <summary>The server's manifest did not arrive.</summary>
    FileListNotReceived,

    /// <summary>The server's version file was refused: its signature, its claims or its format did not hold.</summary>
    VersionFileRefused,

    /// <summary>What the server sent after its version file was refused (a signature, a claim, a format), or its metadata has expired.</summary>
    ContentRefused,

    /// <summary>The server's version needs a newer framework than this launcher's, and nothing is installed.</summary>
    LauncherTooOld,

    /// <summary>Another launcher kept the update lock for longer than the wait.</summary>
    UpdateBusy,

    /// <summary>The update did not complete (downloads failed, the data folder cannot be written, ...) and nothing is installed.</summary>
    UpdateNotCompleted,

    /// <summary>A switch between versions cannot be finished: the installed files are mixed.</summary>
    SwitchUnfinished,

    /// <summary>A start-up item is missing or broken: the game cannot be entered.</summary>
    GameFilesMissing,
}

/// <summary>The reason the loading view shows for each <see cref="LaunchFailure"/>: short, in English, fitting the status line.</summary>
internal static class LaunchFailureTexts
{
    public static string Text(this LaunchFailure failure) => failure switch
    {
        LaunchFailure.ServerUnreachable => "Cannot reach the update server",
        LaunchFailure.FileListNotReceived => "Cannot download the file list",
        LaunchFailure.VersionFileRefused or LaunchFailure.ContentRefused => "The update failed its checks",
        LaunchFailure.LauncherTooOld => "Update needs a newer launcher",
        LaunchFailure.UpdateBusy => "Updating in another window",
        LaunchFailure.UpdateNotCompleted => "Update could not be completed",
        LaunchFailure.SwitchUnfinished => "Update could not be installed",
        LaunchFailure.GameFilesMissing => "Game files missing or damaged",
        _ => throw new ArgumentOutOfRangeException(nameof(failure), failure, null),
    };
}
