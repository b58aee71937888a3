namespace HotSync.Platform.Logging;

/// <summary>
/// The engine's log console. Every line the launcher and the framework report ends up here at
/// the information level.
/// </summary>
public static class EngineLog
{
    public static void Info(string message) => Console.Out.WriteLine(message);
}
