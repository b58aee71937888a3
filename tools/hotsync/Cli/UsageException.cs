namespace HotSync.Tool.Cli;

/// <summary>The command line could not be understood; the tool prints the message and the usage and exits with <see cref="ExitCodes.Usage"/>.</summary>
internal sealed class UsageException : Exception
{
    public UsageException(string message)
        : base(message)
    {
    }
}
