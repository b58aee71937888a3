using HotSync.Platform.App;

namespace HotSync.Tool.Publish;

/// <summary>The tool's use of the one folder-name rule (<see cref="FolderNames"/>) that the launcher checks too.</summary>
internal static class PlainFolderName
{
    /// <exception cref="ToolException"><paramref name="name"/> is not a plain folder name.</exception>
    public static void Require(string name, string what)
    {
        if (FolderNames.Refusal(name) is { } reason)
        {
            throw new ToolException($"{what} \"{name}\" is not a plain folder name: {reason}");
        }
    }
}
