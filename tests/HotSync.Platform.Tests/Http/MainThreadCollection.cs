namespace HotSync.Platform.Tests.Http;

/// <summary>
/// Tests that pump the process-wide main-thread queue run one after another, so that each one
/// observes its own completions on its own thread.
/// </summary>
[CollectionDefinition(Name)]
public sealed class MainThreadCollection
{
    public const string Name = "Main thread queue";
}
