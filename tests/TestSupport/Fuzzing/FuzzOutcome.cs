namespace HotSync.TestSupport.Fuzzing;

/// <summary>What a parser made of one fuzz input, when it behaved as documented.</summary>
public enum FuzzOutcome
{
    /// <summary>The input was read and gave a result that passed the format's checks.</summary>
    Accepted,

    /// <summary>The input was refused with the error (or fallback) the format documents.</summary>
    Rejected,
}
