namespace Core.Tests.Support;

/// <summary>Base for tests that need real files: a fresh directory per test, removed afterwards.</summary>
public abstract class ScratchDirectoryTests : IDisposable
{
    protected string Scratch { get; } = Directory.CreateTempSubdirectory("hotsync-support-").FullName;

    public void Dispose()
    {
        Directory.Delete(Scratch, recursive: true);
        GC.SuppressFinalize(this);
    }
}
