/*
 * Tests the fuzzing support with checks that misbehave on purpose. Campaign builds a small
 * campaign around a given check, and the tests run it with fixed seeds to see that inputs repeat
 * and that exceptions, excessive allocation and a hang are reported with enough to find the case.
 * The remaining tests cover the mutator's length limit and the reading of the case count from the
 * environment.
 */
using HotSync.TestSupport.Fuzzing;

namespace HotSync.Platform.Tests.Fuzz;

/// <summary>The fuzzing support itself: the same inputs for the same seed, and every kind of broken contract reported with its input.</summary>
public sealed class FuzzCampaignTests
{
    private static readonly Mutator s_mutator = new([[1, 2, 3, 4, 5, 6, 7, 8], "{\"a\":1}"u8.ToArray()], ["{", "}"], maxLength: 64);

    /// <summary>
    /// Generated inputs are a single byte, so any longer input in these tests comes from the
    /// mutator.
    /// </summary>
    private static FuzzCampaign Campaign(Func<byte[], FuzzOutcome> check) =>
        new("test format", s_mutator, random => [(byte)random.Next(256)], check);

    [Fact]
    public void Run_SameSeed_TriesTheSameInputsAndAnotherSeedOthers()
    {
        List<string> Inputs(int seed)
        {
            var seen = new List<string>();
            Campaign(input =>
            {
                // Kept as text, so the lists compare by content and a later change to the array
                // could not alter them.
                seen.Add(Convert.ToBase64String(input));
                return FuzzOutcome.Rejected;
            }).Run(new FuzzSettings(seed, 200));
            return seen;
        }

        Assert.Equal(Inputs(7), Inputs(7));
        Assert.NotEqual(Inputs(7), Inputs(8));
    }

    [Fact]
    public void Run_CheckThrowsAnUndocumentedException_CountsTheCaseAndKeepsItsInput()
    {
        // Splits the cases by length: even is accepted, odd throws. The generator's one-byte
        // inputs are odd and so fail.
        var report = Campaign(input => input.Length % 2 == 0 ? FuzzOutcome.Accepted : throw new InvalidCastException("odd")).Run(new FuzzSettings(1, 500));

        Assert.Equal(500, report.Cases);
        Assert.InRange(report.FailureCount, 1, 499);
        Assert.Equal(500, report.Accepted + report.FailureCount);
        // Only ten failures are kept with their inputs, while FailureCount goes on counting.
        Assert.Equal(10, report.Failures.Count);
        Assert.All(report.Failures, f => Assert.True(f.Input.Length % 2 == 1 && f.Problem == "System.InvalidCastException: odd"));
        Assert.Contains(Convert.ToBase64String(report.Failures[0].Input), report.Describe(), StringComparison.Ordinal);
    }

    [Fact]
    public void Run_CaseAllocatingFarBeyondItsInput_IsAFailure()
    {
        var report = Campaign(input =>
        {
            // One byte over the limit for this input's length. KeepAlive makes sure the otherwise
            // unused array is really allocated.
            GC.KeepAlive(new byte[FuzzCampaign.AllocationLimit(input.Length) + 1]);
            return FuzzOutcome.Accepted;
        }).Run(new FuzzSettings(1, 3));

        Assert.Equal(3, report.FailureCount);
        Assert.Contains("allocated", report.Failures[0].Problem, StringComparison.Ordinal);
    }

    [Fact]
    public async Task RunAsync_CaseThatNeverEnds_FailsNamingTheCaseAndItsInput()
    {
        using var release = new ManualResetEventSlim();
        byte[]? stuck = null;
        var campaign = Campaign(input =>
        {
            // Only the first case blocks; once stuck is set, later ones pass straight through.
            if (stuck is null)
            {
                stuck = input;
                release.Wait();
            }
            return FuzzOutcome.Accepted;
        });

        var error = await Assert.ThrowsAsync<TimeoutException>(() =>
            campaign.RunAsync(new FuzzSettings(1, 10) { TimeLimit = TimeSpan.FromMilliseconds(200) }));
        var stuckInput = Convert.ToBase64String(stuck!);
        release.Set(); // The run goes on to the next cases, which do not wait.

        // Cases are numbered from 0, so the blocked first case is case 0.
        Assert.Contains("case 0 of seed 1", error.Message, StringComparison.Ordinal);
        Assert.Contains(stuckInput, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Mutate_ManyTimes_StaysWithinTheLimitAndLeavesTheSampleAlone()
    {
        // Sixty bytes against a limit of 64: a mutation that grows the sample soon meets the
        // limit. Being all zeros, the sample shows any write made in place.
        var sample = new byte[60];
        var random = new Random(3);

        for (var i = 0; i < 2000; i++)
        {
            Assert.InRange(s_mutator.Mutate(random, sample).Length, 0, s_mutator.MaxLength);
            Assert.InRange(s_mutator.RandomInput(random).Length, 0, s_mutator.MaxLength);
        }

        Assert.All(sample, b => Assert.Equal(0, b));
    }

    [Theory]
    [InlineData("many")]
    [InlineData("0")]
    public void FromEnvironment_CasesNotAPositiveNumber_FailsInsteadOfRunningTheDefaults(string value)
    {
        // The variable belongs to the whole process, so its old value is put back even when the
        // assertion fails; null removes it again.
        var previous = Environment.GetEnvironmentVariable(FuzzSettings.CasesVariable);
        Environment.SetEnvironmentVariable(FuzzSettings.CasesVariable, value);
        try
        {
            Assert.Throws<InvalidOperationException>(FuzzSettings.FromEnvironment);
        }
        finally
        {
            Environment.SetEnvironmentVariable(FuzzSettings.CasesVariable, previous);
        }
    }
}
