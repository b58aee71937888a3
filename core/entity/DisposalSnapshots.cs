namespace Core;

/// <summary>
/// Reusable lists into which a disposing entity copies the keys of its tables before it walks
/// them, so that tearing a tree down allocates nothing in the steady state. A pool rather than
/// one list each, because disposal nests: a child disposes its own subtree while its parent's
/// walk is under way.
/// </summary>
internal static class DisposalSnapshots
{
    /// <summary>Idle lists of component types.</summary>
    public static readonly Pool<List<Type>> Types = new();

    /// <summary>Idle lists of child ids.</summary>
    public static readonly Pool<List<long>> Ids = new();
}
