namespace Hello.CommonCore;

/// <summary>The texts the sample shows and logs.</summary>
public static class GreetingTexts
{
    /// <summary>Logged once when the entry object starts: the sign that downloaded code runs.</summary>
    public static readonly string EnteredLogLine = "hello: entered game";

    /// <summary>The greeting drawn when the bundle's template gives none.</summary>
    public const string DefaultTitle = "Hello from HotSync!";

    public const string Subtitle = "This greeting was downloaded as game code and loaded from bytes.";

    /// <summary>The six code modules in the order the launcher loads them.</summary>
    public static readonly IReadOnlyList<string> ModuleNames =
        ["CommonCore", "MonoCore", "Model", "Common", "Mono", "Assembly-CSharp"];
}
