namespace HotSync.Tool;

/// <summary>A failure the user can act on; the tool prints its message and exits with <see cref="ExitCodes.Failed"/>.</summary>
internal sealed class ToolException : Exception
{
    public ToolException(string message)
        : base(message)
    {
    }

    public ToolException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
