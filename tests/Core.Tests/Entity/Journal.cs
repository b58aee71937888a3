namespace Core.Tests.EntityRuntime;

/// <summary>What the fixture entities' lifecycle methods did, in order.</summary>
public static class Journal
{
    private static readonly List<string> s_entries = [];

    public static IReadOnlyList<string> Entries => s_entries;

    public static void Write(string entry) => s_entries.Add(entry);

    public static void Clear() => s_entries.Clear();
}
