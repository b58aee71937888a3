using HotSync.TestSupport;

namespace HotSync.Template.Tests;

/// <summary>What one run of the generated game's launcher printed.</summary>
internal sealed record Launch(ProcessResult Result)
{
    private string[] Lines => Result.OutputLines;

    /// <summary>The files the launcher started downloading, in order.</summary>
    public string[] Downloaded => [.. Lines.Where(l => l.StartsWith("开始下载：", StringComparison.Ordinal)).Select(l => l["开始下载：".Length..])];

    /// <summary>The generated game's entry behaviour started and was the scene at exit.</summary>
    public bool EnteredGame => Result.ExitCode == 0
        && Lines.Contains($"{GeneratedGame.Name}: entered game")
        && Lines.Contains($"Scene at exit: {GeneratedGame.Name}");

    public override string ToString() => Result.ToString();
}
