namespace HotSync.Platform.Tests.Http;

/// <summary>
/// Tests that pump the process-wide main-thread queue and check who runs their completions. They
/// run one after another and never beside other tests, so that no other test's pumping can run
/// (or observe) their completions.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MainThreadCollection
{
    public const string Name = "Main thread queue";
}
