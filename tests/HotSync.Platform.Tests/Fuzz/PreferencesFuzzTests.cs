using System.Globalization;
using System.Text;
using System.Text.Json;
using HotSync.Platform.Logging;
using HotSync.Platform.Preferences;
using HotSync.TestSupport;
using HotSync.TestSupport.Fuzzing;
using Xunit.Abstractions;

namespace HotSync.Platform.Tests.Fuzz;

/// <summary>
/// The preferences file under seeded fuzzing: its values, or, for anything else, no values and a
/// warning. Every case is parsed in memory against an independent reading of the format; one case
/// in <see cref="FileCaseEvery"/> also goes through a real file and a fresh store.
/// </summary>
public sealed class PreferencesFuzzTests : IDisposable
{
    private const int FileCaseEvery = 1000;

    private static readonly string[] s_keys = ["LoadToGameFrameCount", "a", "", "进度", "key with space", "\\u0000"];

    private static readonly string[] s_samples =
    [
        "{\n  \"LoadToGameFrameCount\": 180\n}",
        """{"LoadToGameFrameCount":-2147483648,"other":2147483647,"":0}""",
        "\uFEFF{ }",
        """{"a":1,"a":2}""",
    ];

    private static readonly string[] s_tokens = ["{", "}", ",", ":", "\"", "null", "[", "]", "\"LoadToGameFrameCount\"", "\uFEFF", "2147483648"];

    private readonly TempDirectory _directory = new();
    private readonly ITestOutputHelper _output;

    public PreferencesFuzzTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _directory.Dispose();

    [Fact]
    public async Task Read_FuzzedPreferenceFiles_GiveTheirValuesOrNoneWithAWarning()
    {
        var mutator = new Mutator(s_samples.Select(Encoding.UTF8.GetBytes), s_tokens, maxLength: 4096);
        var fileCases = 0;
        var campaign = new FuzzCampaign(AppPreferences.FileName, mutator, Generate, input =>
        {
            var outcome = CheckParse(input, out var values);
            if (++fileCases % FileCaseEvery == 0)
            {
                CheckStore(input, values);
            }
            return outcome;
        });

        await campaign.RunCheckedAsync(_output.WriteLine);
    }

    private static FuzzOutcome CheckParse(byte[] input, out Dictionary<string, int>? values)
    {
        var expected = ExpectedValues(input);
        try
        {
            values = PreferenceStore.Parse(new MemoryStream(input, writable: false));
        }
        catch (JsonException)
        {
            values = null;
            return expected is null ? FuzzOutcome.Rejected : throw new InvalidOperationException($"a valid file of {expected.Count} values was refused");
        }
        if (expected is null || !values.OrderBy(p => p.Key, StringComparer.Ordinal).SequenceEqual(expected.OrderBy(p => p.Key, StringComparer.Ordinal)))
        {
            throw new InvalidOperationException($"read {values.Count} values, but the file holds {(expected is null ? "no valid object" : expected.Count + " values")}");
        }
        return FuzzOutcome.Accepted;
    }

    // The same input through a real file and a fresh store: the parsed values, or none and one warning naming the file.
    private void CheckStore(byte[] input, Dictionary<string, int>? values)
    {
        var path = _directory.Combine("preferences.json");
        File.WriteAllBytes(path, input);
        var log = new List<string>();
        PreferenceStore store;
        using (EngineLog.Capture(log))
        {
            store = new PreferenceStore(path);
        }
        var warned = log.Count == 1 && log[0].Contains(path, StringComparison.Ordinal);
        var sameValues = values is not null && log.Count == 0 && values.All(p => store.HasKey(p.Key) && store.GetInt(p.Key) == p.Value);
        var emptyWithWarning = values is null && warned && !store.HasKey("LoadToGameFrameCount") && store.GetInt("LoadToGameFrameCount", 180) == 180;
        if (!sameValues && !emptyWithWarning)
        {
            throw new InvalidOperationException($"the store read from a file disagrees with the parse ({log.Count} log lines)");
        }
    }

    /// <summary>
    /// The values by the format's rules, read with the document model instead of the serializer: a JSON
    /// object (after an optional byte order mark) whose every value is a 32-bit integer, the last of a
    /// repeated key winning; empty for JSON null; null when the content is anything else.
    /// </summary>
    private static Dictionary<string, int>? ExpectedValues(byte[] input)
    {
        var json = input.AsMemory();
        if (json.Span.StartsWith(Encoding.UTF8.Preamble))
        {
            json = json[Encoding.UTF8.Preamble.Length..];
        }
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Null)
            {
                return [];
            }
            if (root.ValueKind != JsonValueKind.Object)
            {
                return null;
            }
            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var property in root.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out var value))
                {
                    return null;
                }
                values[property.Name] = value;
            }
            return values;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
        {
            // Not JSON, or a name that is not valid text (bad UTF-8, a lone surrogate).
            return null;
        }
    }

    /// <summary>An object of a few keys holding mostly 32-bit integers, now and then something else, or another root.</summary>
    private static byte[] Generate(Random random)
    {
        var json = new RandomJson(random, s_keys, strayMemberOneIn: 40);
        var members = Enumerable.Range(0, random.Next(5)).Select(i => (
            json.OneIn(4) ? s_keys[random.Next(s_keys.Length)] : "k" + i.ToString(CultureInfo.InvariantCulture),
            json.OneIn(15) ? json.Value() : json.OneIn(6) ? json.Number() : random.Next(int.MinValue, int.MaxValue).ToString(CultureInfo.InvariantCulture)));
        var root = json.OneIn(25) ? json.Value() : json.Object(members);
        var text = json.OneIn(40) ? json.Deep(root) : root;
        return Encoding.UTF8.GetBytes(json.OneIn(20) ? "\uFEFF" + text : text);
    }
}
