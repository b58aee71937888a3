using System.Globalization;
using System.Text;
using HotSync.TestSupport.Fuzzing;
using Main;
using Xunit.Abstractions;

namespace HotSync.Launcher.Tests.Fuzz;

/// <summary>The manifest reader under seeded fuzzing: a manifest with an entry list or <see cref="ManifestFormatException"/>, nothing else.</summary>
public sealed class ManifestFuzzTests(ITestOutputHelper output)
{
    private static readonly string[] s_keys = ["fileInfo", "fileName", "md5", "size", "md5Verification"];

    private static readonly string[] s_samples =
    [
        """{"fileInfo":[{"fileName":"Mono.dll.bytes","md5":"0cc175b9c0f1b6a831c399e269772661","size":3000000000,"md5Verification":"v1"},{"fileName":"sub/init","md5":"ABC","size":0,"md5Verification":""}]}""",
        """{"fileInfo":[]}""",
        "\uFEFF{ \"fileInfo\" : [ { \"size\": 4, \"fileName\": \"a\" } ] }\n",
        """{"extra":{"nested":[1,2,{"x":null}]},"fileInfo":[{"fileName":"A","md5":"1","size":7},{"fileName":"A","md5":"2","size":5},{"fileName":"B","size":-1}]}""",
        """{"fileInfo":null}""",
    ];

    private static readonly string[] s_tokens =
        ["{", "}", "[", "]", ",", ":", "\"", "null", "true", "false", "\"fileInfo\"", "\"fileName\"", "\"md5\"", "\"size\"",
         "\"md5Verification\"", "\\u0000", "\\ud800", "\uFEFF", "/*", "*/", "//", "9223372036854775808"];

    [Fact]
    public async Task Read_FuzzedManifests_GiveAnEntryListOrManifestFormatException()
    {
        var mutator = new Mutator(s_samples.Select(Encoding.UTF8.GetBytes), s_tokens);
        var campaign = new FuzzCampaign(ManifestReader.FileName, mutator, Generate, Check);

        await campaign.RunCheckedAsync(output.WriteLine);
    }

    private static FuzzOutcome Check(byte[] input)
    {
        AssetMD5Info info;
        try
        {
            // The launcher reads the manifest as the response's UTF-8 text.
            info = ManifestReader.Read(Encoding.UTF8.GetString(input));
        }
        catch (ManifestFormatException)
        {
            return FuzzOutcome.Rejected;
        }
        var entries = info.fileInfo ?? throw new InvalidOperationException("a manifest was read without an entry list");
        if (entries.Contains(null!))
        {
            throw new InvalidOperationException("a manifest was read with a null entry");
        }
        // Whatever names a manifest carries, each is stored inside the hot-update directory or skipped.
        foreach (var entry in entries)
        {
            HotUpdateNamesFuzzTests.CheckName(HotUpdateNamesFuzzTests.Directories[0], entry.fileName);
        }
        // What the record offers the code that inspects manifests must work on anything that was read.
        info.Deduplication();
        if (entries.Select(e => e.fileName).Distinct(StringComparer.Ordinal).Count() != entries.Count)
        {
            throw new InvalidOperationException("names repeat after Deduplication");
        }
        info.Sort();
        if (entries.Zip(entries.Skip(1)).Any(pair => pair.First.size > pair.Second.size))
        {
            throw new InvalidOperationException("entries are out of size order after Sort");
        }
        return FuzzOutcome.Accepted;
    }

    /// <summary>A manifest whose entries mostly have the right keys and types, with now and then a wrong type, key or nesting.</summary>
    private static byte[] Generate(Random random)
    {
        var json = new RandomJson(random, s_keys);
        var entries = Enumerable.Range(0, random.Next(6)).Select(_ => Entry(random, json)).ToList();
        var list = json.Usually(json.Array(entries));
        var root = json.Object([(json.Key("fileInfo"), list)]);
        var text = random.Next(40) switch
        {
            0 => json.Deep(root),
            1 => json.Array([root]),
            2 => root + root,
            _ => root,
        };
        return Encoding.UTF8.GetBytes(random.Next(20) == 0 ? "\uFEFF" + text : text);
    }

    private static string Entry(Random random, RandomJson json)
    {
        if (json.OneIn(20))
        {
            return json.Value();
        }
        var members = new List<(string, string)>
        {
            (json.Key("fileName"), json.Usually(json.String())),
            (json.Key("md5"), json.Usually(json.String())),
            (json.Key("size"), json.Usually(json.OneIn(2) ? json.Number() : random.NextInt64().ToString(CultureInfo.InvariantCulture))),
            (json.Key("md5Verification"), json.Usually(json.String())),
        };
        // Readers accept the keys in any order, and some may be missing or repeated.
        var shuffled = members.OrderBy(_ => random.Next()).Take(1 + random.Next(members.Count)).ToList();
        if (json.OneIn(15))
        {
            shuffled.Add(shuffled[random.Next(shuffled.Count)]);
        }
        return json.Object(shuffled);
    }
}
