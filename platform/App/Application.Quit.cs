using HotSync.Platform.Logging;

namespace HotSync.Platform.App;

public static partial class Application
{
    /// <summary>True once <see cref="Quit"/> was called: the frame loop runs no frame after the current one.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>
    /// Asks the engine to quit: the frame loop ends after the current frame, and the host then exits
    /// as at the end of any run. Asking again changes nothing.
    /// </summary>
    public static void Quit()
    {
        if (QuitRequested)
        {
            return;
        }
        QuitRequested = true;
        EngineLog.Info("The game asked to quit");
    }
}
