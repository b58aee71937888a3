namespace HotSync.Tool;

/// <summary>The tool's process exit codes.</summary>
internal static class ExitCodes
{
    /// <summary>The command did what it was asked.</summary>
    public const int Ok = 0;

    /// <summary>The command was understood but failed or refused; the message says why.</summary>
    public const int Failed = 1;

    /// <summary>The command line could not be understood; the usage is printed.</summary>
    public const int Usage = 2;
}
