/*
 * Tests asset bundles from writing to use: AssetBundleBuilder collects templates and turns them
 * into bytes, AssetBundle.LoadFromMemory parses those bytes, and LoadAsset(...).Instantiate()
 * builds a scene object from a template. Failures are split by stage. Malformed bytes raise
 * BundleFormatException while loading, whereas a template that does not match the code raises
 * TemplateBindingException only when instantiated. The hostile cases are assembled by hand with
 * Header, U32 and Str, which repeat the binary layout and must change along with it.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using HotSync.Platform.Bundles;
using HotSync.Platform.Modules;
using HotSync.Platform.Tests.Modules;

namespace HotSync.Platform.Tests.Bundles;

public class AssetBundleTests
{
    [Fact]
    public void Instantiate_AfterRoundTrip_CreatesTheObjectWithItsBehavioursAndFieldValues()
    {
        var builder = new AssetBundleBuilder();
        var init = builder.AddTemplate("Init.prefab", "Init");
        // The values are picked to expose lossy storage: 1L << 40 does not fit in 32 bits, Math.PI
        // would lose digits as a float, and the title needs more than one byte per character in
        // UTF-8.
        init.AddBehaviour(typeof(AllKindsBehaviour))
            .Set("count", 7).Set("big", 1L << 40).Set("speed", 2.5f).Set("precise", Math.PI).Set("enabled", true)
            .Set("title", "进入游戏").SetColor("tint", 0.4f, 0.4f, 0.4f, 1f).SetColor("drawColor", 1f, 0.5f, 0f, 1f);
        init.AddBehaviour(typeof(SecondBehaviour)).Set("label", "second");

        var bundle = AssetBundle.LoadFromMemory(builder.ToBytes());
        var sceneObject = bundle.LoadAsset("Init.prefab").Instantiate();

        Assert.Equal("Init", sceneObject.Name);
        // Behaviours come out in the order in which the builder added them.
        Assert.Collection(sceneObject.Behaviours,
            first => Assert.IsType<AllKindsBehaviour>(first),
            second => Assert.Equal("second", Assert.IsType<SecondBehaviour>(second).label));
        var all = (AllKindsBehaviour)sceneObject.Behaviours[0];
        Assert.Same(sceneObject, all.SceneObject);
        Assert.Equal(7, all.count);
        Assert.Equal(1L << 40, all.big);
        Assert.Equal(2.5f, all.speed);
        Assert.Equal(Math.PI, all.precise);
        Assert.True(all.enabled);
        Assert.Equal("进入游戏", all.title);
        Assert.Equal(new Vector4(0.4f, 0.4f, 0.4f, 1f), all.tint);
        // Colour parts from 0 to 1 become bytes by rounding: 0.5 * 255 = 127.5, which gives 128.
        // Cutting off the fraction would give 127.
        Assert.Equal(new Raylib_cs.Color(255, 128, 0, 255), all.drawColor);
        // The template does not name this field, so the value from its initialiser has to remain.
        Assert.Equal(99, all.untouched);
    }

    [Fact]
    public void Instantiate_BehaviourFromALoadedGameModule_IsResolvedAmongTheModules()
    {
        // The behaviour exists only in an assembly compiled here at run time, so the test can name
        // it only by a string and must read its fields through reflection.
        var bytes = ModuleCompiler.Compile(ModuleCompiler.UniqueName("Assembly-CSharp"), """
            namespace GameEntry;
            public sealed class Init : HotSync.Platform.Scene.Behaviour
            {
                public string greeting = "";
                public int level;
            }
            """);
        // The module has to be loaded before Instantiate, which looks the type name up among the
        // loaded modules. The bundle itself holds just the name "GameEntry.Init".
        ModuleLoader.Load(bytes);
        var builder = new AssetBundleBuilder();
        builder.AddTemplate("Init.prefab", "Init").AddBehaviour("GameEntry.Init").Set("greeting", "hello").Set("level", 3);

        var behaviour = AssetBundle.LoadFromMemory(builder.ToBytes()).LoadAsset("Init.prefab").Instantiate().Behaviours.Single();

        Assert.Equal("GameEntry.Init", behaviour.GetType().FullName);
        Assert.Equal("hello", behaviour.GetType().GetField("greeting")!.GetValue(behaviour));
        Assert.Equal(3, behaviour.GetType().GetField("level")!.GetValue(behaviour));
    }

    [Fact]
    public void Instantiate_CalledTwice_CreatesTwoIndependentObjects()
    {
        var builder = new AssetBundleBuilder();
        builder.AddTemplate("a", "A").AddBehaviour(typeof(SecondBehaviour)).Set("label", "x");
        var template = AssetBundle.LoadFromMemory(builder.ToBytes()).LoadAsset("a");

        var first = template.Instantiate();
        var second = template.Instantiate();

        Assert.NotSame(first, second);
        Assert.NotSame(first.Behaviours[0], second.Behaviours[0]);
    }

    [Fact]
    public void LoadFromMemory_SeveralTemplates_KeepsTheirOrderAndFindsEachByExactName()
    {
        var builder = new AssetBundleBuilder();
        // "b" is added before "a" so that a reader which sorted the names would be noticed.
        builder.AddTemplate("b", "B");
        builder.AddTemplate("a", "A");

        var bundle = AssetBundle.LoadFromMemory(builder.ToBytes());

        Assert.Equal(["b", "a"], bundle.TemplateNames);
        Assert.Equal("A", bundle.LoadAsset("a").ObjectName);
        Assert.Empty(bundle.LoadAsset("a").Instantiate().Behaviours);
        // "A" is the object name of template "a" and also differs from it only by case, so this
        // one lookup rules out both matching by object name and ignoring case.
        var ex = Assert.Throws<KeyNotFoundException>(() => bundle.LoadAsset("A"));
        Assert.Contains("'A'", ex.Message);
    }

    [Fact]
    public void LoadFromMemory_EveryTruncation_ThrowsBundleFormatException()
    {
        var builder = new AssetBundleBuilder();
        builder.AddTemplate("Init.prefab", "Init").AddBehaviour(typeof(AllKindsBehaviour))
            .Set("count", 1).Set("title", "t").SetColor("tint", 1, 1, 1, 1).Set("enabled", false);
        var bytes = builder.ToBytes();

        // Cuts the bundle at each length from 0 to one byte short of the whole. No prefix may pass
        // as a smaller bundle, and no cut may surface as another exception such as an index error.
        for (var length = 0; length < bytes.Length; length++)
        {
            Assert.Throws<BundleFormatException>(() => AssetBundle.LoadFromMemory(bytes[..length]));
        }
    }

    [Fact]
    public void LoadFromMemory_RandomBytes_ThrowsBundleFormatException()
    {
        // The fixed seed repeats the same inputs on each run, so a failure can be reproduced. The
        // upper bound of Next is exclusive, which makes the lengths 1 to 511.
        var random = new Random(11);
        for (var i = 0; i < 200; i++)
        {
            var bytes = new byte[random.Next(1, 512)];
            random.NextBytes(bytes);
            Assert.Throws<BundleFormatException>(() => AssetBundle.LoadFromMemory(bytes));
        }
    }

    [Fact]
    public void LoadFromMemory_RandomBytesAfterAValidHeader_ThrowsOnlyBundleFormatException()
    {
        var random = new Random(12);
        for (var i = 0; i < 500; i++)
        {
            var body = new byte[random.Next(0, 256)];
            random.NextBytes(body);
            // A valid header takes the random bytes past the signature and version checks into the
            // template parser. The count is 0 to 3, small enough not to be refused out of hand for
            // most bodies.
            var bytes = Header(templateCount: (uint)random.Next(0, 4)).Concat(body).ToArray();
            try
            {
                // Loading may also succeed, for example with a count of 0 and an empty body, so
                // the test does not demand an exception. Any other exception type escapes the
                // catch and fails it.
                AssetBundle.LoadFromMemory(bytes);
            }
            catch (BundleFormatException)
            {
                // The only failure a caller is promised.
            }
        }
    }

    /// <summary>
    /// A row holds a label, the bytes and a fragment the message must contain. Most rows are valid
    /// up to a single fault, so the intended check is the one that answers. Huge sizes also probe
    /// arithmetic: 0xFFFFFFF0 read at offset 16 ends at 20 + 4294967280, which would wrap to 4 in
    /// 32 bits and look as if it fitted. After the header a template is its name, object name and
    /// behaviour count; a behaviour is its type name and field count; a field is its name, a kind
    /// byte and the value.
    /// </summary>
    public static TheoryData<string, byte[], string> HostileBundles() => new()
    {
        { "wrong magic", [.. "HSBUNDLX"u8, 1, 0, 0, 0, 0, 0, 0, 0], "signature" },
        { "future version", [.. "HSBUNDLE"u8, 2, 0, 0, 0, 0, 0, 0, 0], "version 2" },
        { "reserved bits set", [.. "HSBUNDLE"u8, 1, 0, 1, 0, 0, 0, 0, 0], "reserved" },
        { "template count beyond the bytes", Header(uint.MaxValue), "count 4294967295" },
        { "string length beyond the bytes", [.. Header(1), .. U32(0xFFFFFFF0), .. new byte[16]], "claims 4294967280 bytes" },
        { "behaviour count beyond the bytes", [.. Header(1), .. Str("t"), .. Str("o"), .. U32(int.MaxValue)], "behaviour count" },
        { "field count beyond the bytes", [.. Header(1), .. Str("t"), .. Str("o"), .. U32(1), .. Str("T"), .. U32(1_000_000)], "field count" },
        { "unknown value kind", [.. Header(1), .. Str("t"), .. Str("o"), .. U32(1), .. Str("T"), .. U32(1), .. Str("f"), 99, 0], "kind 99" },
        { "boolean that is not 0 or 1", [.. Header(1), .. Str("t"), .. Str("o"), .. U32(1), .. Str("T"), .. U32(1), .. Str("f"), 5, 2], "not 0 or 1" },
        { "invalid UTF-8", [.. Header(1), .. U32(2), 0xC3, 0x28, .. Str("o"), .. U32(0)], "UTF-8" },
        { "empty template name", [.. Header(1), .. Str(""), .. Str("o"), .. U32(0)], "empty name" },
        { "duplicate template names", [.. Header(2), .. Str("t"), .. Str("o"), .. U32(0), .. Str("t"), .. Str("o"), .. U32(0)], "twice" },
        { "trailing bytes", [.. Header(0), 0], "unexpected bytes" },
    };

    [Theory]
    [MemberData(nameof(HostileBundles))]
    public void LoadFromMemory_HostileBytes_ThrowsBundleFormatExceptionNamingTheProblem(string what, byte[] bytes, string expected)
    {
        var ex = Assert.Throws<BundleFormatException>(() => AssetBundle.LoadFromMemory(bytes));
        // Assert.True is used in place of Assert.Contains so that a failure shows the row's label
        // beside the actual message.
        Assert.True(ex.Message.Contains(expected, StringComparison.Ordinal), $"{what}: {ex.Message}");
    }

    [Fact]
    public void LoadFromMemory_EmptyBytes_ThrowsBundleFormatException()
    {
        var ex = Assert.Throws<BundleFormatException>(() => AssetBundle.LoadFromMemory([]));
        Assert.Contains("empty", ex.Message);
    }

    /// <summary>
    /// A row holds the type name, the field and a message fragment; the test always stores the
    /// Int32 value 5. NotABehaviour does have an int field called value, so only its type is at
    /// fault. AbstractBehaviour has no field x, yet the message must concern the type, which means
    /// the type is checked before its fields.
    /// </summary>
    public static TheoryData<string, string, string> UnfitTemplates() => new()
    {
        { "No.Such.Behaviour", "count", "not defined" },
        { typeof(NotABehaviour).FullName!, "value", "not a concrete behaviour" },
        { typeof(AbstractBehaviour).FullName!, "x", "not a concrete behaviour" },
        { typeof(AllKindsBehaviour).FullName!, "missing", "no public instance field 'missing'" },
        { typeof(AllKindsBehaviour).FullName!, "title", "stores a Int32 value" },
        { typeof(ReadOnlyFieldBehaviour).FullName!, "fixedValue", "read-only" },
    };

    [Theory]
    [MemberData(nameof(UnfitTemplates))]
    public void Instantiate_TemplateThatDoesNotFitTheCode_ThrowsTemplateBindingException(string typeName, string field, string expected)
    {
        var builder = new AssetBundleBuilder();
        builder.AddTemplate("t", "T").AddBehaviour(typeName).Set(field, 5);
        // Loading must succeed even for an unknown type, because names are bound to code only in
        // Instantiate. This line stands outside Assert.Throws for that reason.
        var template = AssetBundle.LoadFromMemory(builder.ToBytes()).LoadAsset("t");

        var ex = Assert.Throws<TemplateBindingException>(template.Instantiate);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Builder_DuplicateNames_AreRefusedWhenAdded()
    {
        var builder = new AssetBundleBuilder();
        var behaviour = builder.AddTemplate("t", "T").AddBehaviour(typeof(SecondBehaviour)).Set("label", "a");

        // The template name "t" is the key. A different object name does not make the entry
        // distinct, just as a different value does not for the field below.
        Assert.Throws<ArgumentException>(() => builder.AddTemplate("t", "other"));
        Assert.Throws<ArgumentException>(() => behaviour.Set("label", "b"));
    }

    /// <summary>
    /// Builds the 16-byte header: 8 bytes of signature, 4 bytes for version 1 with the reserved
    /// bits clear, and the template count.
    /// </summary>
    private static byte[] Header(uint templateCount) => [.. "HSBUNDLE"u8, 1, 0, 0, 0, .. U32(templateCount)];

    private static byte[] U32(uint value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        return bytes;
    }

    /// <summary>
    /// A string is its length as a U32 followed by its UTF-8 bytes. The length counts bytes and not
    /// characters, so the two differ for text beyond ASCII.
    /// </summary>
    private static byte[] Str(string text) => [.. U32((uint)Encoding.UTF8.GetByteCount(text)), .. Encoding.UTF8.GetBytes(text)];
}
