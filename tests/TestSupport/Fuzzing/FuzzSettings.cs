using System.Globalization;

namespace HotSync.TestSupport.Fuzzing;

/// <summary>
/// How many cases a fuzz run tries and from which seed. CI uses the fixed defaults, so every run
/// tries the same inputs; <c>HOTSYNC_FUZZ_SEED</c> and <c>HOTSYNC_FUZZ_CASES</c> pick other
/// inputs or a longer sweep on a developer's machine.
/// </summary>
public sealed record FuzzSettings(int Seed, int Cases)
{
    /// <summary>The seed CI runs with.</summary>
    public const int DefaultSeed = 20261223;

    /// <summary>The cases CI tries per format.</summary>
    public const int DefaultCases = 100_000;

    public const string SeedVariable = "HOTSYNC_FUZZ_SEED";
    public const string CasesVariable = "HOTSYNC_FUZZ_CASES";

    /// <summary>The defaults, overridden by the environment variables that are set.</summary>
    /// <exception cref="InvalidOperationException">A variable is set but is not a number of the right range.</exception>
    public static FuzzSettings FromEnvironment() =>
        new(Read(SeedVariable, DefaultSeed, int.MinValue), Read(CasesVariable, DefaultCases, 1));

    /// <summary>
    /// How long a whole run may take before it counts as hung: by default generous, since a run of the
    /// default size takes seconds, and scaled with the number of cases for longer local sweeps.
    /// </summary>
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromSeconds(120) * Math.Max(1.0, (double)Cases / DefaultCases);

    private static int Read(string variable, int fallback, int minimum)
    {
        var text = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }
        // A typo must not quietly fall back to the CI defaults and pass for a long sweep.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < minimum)
        {
            throw new InvalidOperationException($"{variable}=\"{text}\" is not an integer of at least {minimum}.");
        }
        return value;
    }
}
