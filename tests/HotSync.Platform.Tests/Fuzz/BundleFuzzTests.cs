/*
 * Feeds damaged and generated bundles to AssetBundle.LoadFromMemory and checks that each one is
 * either refused with BundleFormatException or opens and keeps the format's rules. Inputs come
 * from two sources: a Mutator working from the valid bundles of Samples, and RawBundle, which
 * writes the binary layout itself with occasional errors. FuzzCampaign passes each input to Check,
 * which reports it as accepted or rejected, or throws when a rule is broken. RawBundle and Check
 * both follow the bundle layout and its rules, so a change to the format has to be carried into
 * them.
 */
using System.Buffers.Binary;
using System.Text;
using HotSync.Platform.Bundles;
using HotSync.Platform.Tests.Bundles;
using HotSync.TestSupport.Fuzzing;
using Xunit.Abstractions;

namespace HotSync.Platform.Tests.Fuzz;

/// <summary>The bundle reader under seeded fuzzing: an opened bundle or <see cref="BundleFormatException"/>, nothing else.</summary>
public sealed class BundleFuzzTests(ITestOutputHelper output)
{
    private static readonly string[] s_tokens = ["HSBUNDLE", "\u0001\u0000\u0000\u0000", "Init.prefab", "GameEntry.Init", "\u00FF\u00FF\u00FF\u007F", "\u0006", "\u0007", "\u0005"];

    [Fact]
    public async Task LoadFromMemory_FuzzedBundles_OpenOrFailWithBundleFormatException()
    {
        var mutator = new Mutator(Samples(), s_tokens);
        // Each generated input needs a RawBundle of its own, because Write appends to a stream
        // that is never reset.
        var campaign = new FuzzCampaign("asset bundle", mutator, random => new RawBundle(random).Write(), Check);

        await campaign.RunCheckedAsync(output.WriteLine);
    }

    private static FuzzOutcome Check(byte[] input)
    {
        AssetBundle bundle;
        // Only the loading is inside the try. A BundleFormatException thrown later, while an
        // opened bundle is being read, therefore leaves Check as a failure and is not taken for a
        // rejection.
        try
        {
            bundle = AssetBundle.LoadFromMemory(input);
        }
        catch (BundleFormatException)
        {
            return FuzzOutcome.Rejected;
        }
        // What the format's rules promise of every bundle that opens.
        foreach (var name in bundle.TemplateNames)
        {
            var template = bundle.LoadAsset(name);
            if (name.Length == 0 || template.Name != name)
            {
                throw new InvalidOperationException($"template '{name}' is found as '{template.Name}'");
            }
            foreach (var behaviour in template.Behaviours)
            {
                // Names are compared ordinally, so "a" and "A" are two names. Fields a, b, a give
                // 2 distinct names against a count of 3 and fail; a behaviour without fields
                // passes.
                if (behaviour.TypeName.Length == 0 || behaviour.Fields.Any(f => f.Name.Length == 0)
                    || behaviour.Fields.Select(f => f.Name).Distinct(StringComparer.Ordinal).Count() != behaviour.Fields.Count)
                {
                    throw new InvalidOperationException($"template '{name}' has a behaviour that breaks the naming rules");
                }
                // An enum can hold a number that has no member, so a kind byte cast without a
                // check would only show up here.
                if (behaviour.Fields.Any(f => !Enum.IsDefined(f.Kind)))
                {
                    throw new InvalidOperationException($"template '{name}' has a field of an unknown kind");
                }
            }
        }
        // The loop above cannot notice a repeat: looking up the same name twice finds a template
        // of that name both times.
        if (bundle.TemplateNames.Distinct(StringComparer.Ordinal).Count() != bundle.TemplateNames.Count)
        {
            throw new InvalidOperationException("template names repeat");
        }
        return FuzzOutcome.Accepted;
    }

    private static IEnumerable<byte[]> Samples()
    {
        // The smallest valid bundle, with no templates at all.
        yield return new AssetBundleBuilder().ToBytes();
        var full = new AssetBundleBuilder();
        // Sets a value through each typed setter used here, among them a number too big for 32
        // bits and a title whose characters take several UTF-8 bytes, so mutations start from
        // differently sized fields.
        full.AddTemplate("Init.prefab", "Init").AddBehaviour(typeof(AllKindsBehaviour))
            .Set("count", 7).Set("big", 1L << 40).Set("speed", 2.5f).Set("precise", Math.PI).Set("enabled", true)
            .Set("title", "进入游戏").SetColor("tint", 0.4f, 0.4f, 0.4f, 1f);
        full.AddTemplate("Second", "").AddBehaviour(typeof(SecondBehaviour)).Set("label", "second");
        full.AddTemplate("Empty", "Empty");
        yield return full.ToBytes();
        var many = new AssetBundleBuilder();
        for (var i = 0; i < 8; i++)
        {
            var behaviour = many.AddTemplate($"T{i}", $"O{i}").AddBehaviour("GameEntry.Init");
            behaviour.Set("a", i).Set("b", i % 2 == 0);
        }
        yield return many.ToBytes();
    }

    /// <summary>
    /// Writes bundles by hand, so that a generated bundle can break any one rule on purpose: header
    /// fields, counts that disagree with the items, bad UTF-8, empty or repeated names, unknown kinds,
    /// booleans other than 0 and 1, trailing bytes.
    /// </summary>
    private sealed class RawBundle(Random random)
    {
        private readonly MemoryStream _bytes = new();

        /// <summary>
        /// The draws from random decide the bytes. Adding, removing or reordering a draw changes
        /// what a given seed produces from there on.
        /// </summary>
        public byte[] Write()
        {
            // The rare case writes 0 to 7 bytes of the header, so it is always cut short.
            _bytes.Write("HSBUNDLE"u8[..(Rarely() ? random.Next(8) : 8)]);
            UInt16(Rarely() ? (ushort)random.Next(3) : (ushort)1);
            UInt16(Rarely() ? (ushort)1 : (ushort)0);
            var templates = random.Next(5);
            Count(templates);
            var names = new List<string>();
            for (var i = 0; i < templates; i++)
            {
                // Reuses an earlier name to break the rule against repeats. The first template has
                // none to reuse, hence the check on the count.
                var name = Rarely() && names.Count > 0 ? names[random.Next(names.Count)] : Name($"T{i}");
                names.Add(name);
                Template(name);
            }
            if (Rarely())
            {
                _bytes.Write(new byte[1 + random.Next(8)]);
            }
            return _bytes.ToArray();
        }

        /// <summary>
        /// Layout: template name, object name, behaviour count, then for each behaviour its type
        /// name, field count and fields, each field being a name, a kind byte and a value.
        /// </summary>
        private void Template(string name)
        {
            Text(name);
            Text(Name("Object"));
            var behaviours = random.Next(4);
            Count(behaviours);
            for (var i = 0; i < behaviours; i++)
            {
                Text(Name("GameEntry.Behaviour" + i));
                var fields = random.Next(5);
                Count(fields);
                for (var f = 0; f < fields; f++)
                {
                    // "f0" repeats a name only from the second field on; for the first it is the
                    // usual name.
                    Text(Rarely() ? "f0" : Name("f" + f));
                    Field();
                }
            }
        }

        private void Field()
        {
            // The upper bound is exclusive, so the usual kinds are 1 to 7. The rare draw covers
            // every byte and may still hit one of those.
            var kind = Rarely() ? (byte)random.Next(256) : (byte)random.Next(1, 8);
            _bytes.WriteByte(kind);
            Span<byte> raw = stackalloc byte[16];
            random.NextBytes(raw);
            switch (kind)
            {
                case 1 or 3:
                    _bytes.Write(raw[..4]);
                    break;
                case 2 or 4:
                    _bytes.Write(raw[..8]);
                    break;
                case 5:
                    _bytes.WriteByte(Rarely() ? raw[0] : (byte)random.Next(2));
                    break;
                case 6:
                    Text(Name("value"));
                    break;
                case 7:
                    _bytes.Write(raw);
                    break;
                default:
                    // An unknown kind has no defined size, so 0 to 16 bytes follow it.
                    _bytes.Write(raw[..random.Next(17)]);
                    break;
            }
        }

        /// <summary>
        /// Each odd name comes up once in 30 draws. The second ignores the usual name, so two items
        /// can both get it and collide; the third needs a surrogate pair, which is four bytes in
        /// UTF-8.
        /// </summary>
        private string Name(string usual) => random.Next(30) switch
        {
            0 => "",
            1 => "进入游戏",
            2 => "\uD83D\uDE00 " + usual,
            _ => usual,
        };

        // A count that usually matches what follows.
        private void Count(int count) => UInt32(Rarely() ? (uint)(count + random.Next(-1, 3)) : (uint)count);

        private void Text(string text)
        {
            var utf8 = Encoding.UTF8.GetBytes(text);
            if (Rarely() && utf8.Length > 0)
            {
                // Sets a byte to 0x80 or above. Within ASCII text that is invalid UTF-8; within a
                // multi-byte character it may still happen to be valid.
                utf8[random.Next(utf8.Length)] = (byte)(0x80 | random.Next(0x80));
            }
            // The length is in bytes, not characters, and is rarely off by one. For an empty text,
            // -1 wraps to 4294967295, a length far beyond the data.
            UInt32(Rarely() ? (uint)(utf8.Length + random.Next(-1, 2)) : (uint)utf8.Length);
            _bytes.Write(utf8);
        }

        private void UInt16(ushort value)
        {
            Span<byte> raw = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16LittleEndian(raw, value);
            _bytes.Write(raw);
        }

        private void UInt32(uint value)
        {
            Span<byte> raw = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(raw, value);
            _bytes.Write(raw);
        }

        /// <summary>
        /// Asked anew for each decision, so errors stay sparse and the reader often gets past the
        /// header to the later parts.
        /// </summary>
        private bool Rarely() => random.Next(60) == 0;
    }
}
