/*
 * Checks that template JSON turns into behaviours in a loadable bundle, and that bad input is
 * refused with a telling message. The value tests go through Behaviour, which builds a bundle in
 * memory and loads it again, so they cover both writing and reading. The refusal test calls
 * TemplateFile.AddTo directly, because the text must fail before there is a bundle to load. The
 * Run tests drive BundleCommand and judge it by its result, its error text and, where files are
 * involved, the bundle it leaves on disk.
 */
using System.Numerics;
using HotSync.BundleBuilder;
using HotSync.Platform.Bundles;
using HotSync.TestSupport;

namespace HotSync.Samples.Tests;

/// <summary>Template files, the source of a content set's start-up bundle, and the builder's mode that reads them.</summary>
public sealed class TemplateFileTests
{
    /// <summary>
    /// A bare whole number is stored as an int; the other numeric kinds need an object whose one
    /// key names the kind. So 5000000000, which is beyond the int range, is written as { "long":
    /// 5000000000 }.
    /// </summary>
    [Theory]
    [InlineData("\"text\"", FieldKind.String, "text")]
    [InlineData("\"\"", FieldKind.String, "")]
    [InlineData("true", FieldKind.Boolean, true)]
    [InlineData("false", FieldKind.Boolean, false)]
    [InlineData("3", FieldKind.Int32, 3)]
    [InlineData("-2147483648", FieldKind.Int32, int.MinValue)]
    [InlineData("{ \"long\": 5000000000 }", FieldKind.Int64, 5000000000L)]
    [InlineData("{ \"float\": 0.5 }", FieldKind.Single, 0.5f)]
    [InlineData("{ \"double\": 0.25 }", FieldKind.Double, 0.25d)]
    public void AddTo_AFieldValue_IsStoredWithItsKind(string json, FieldKind kind, object expected)
    {
        // The row's text is pasted into the JSON as it stands, so a string row has to bring its
        // own quotes.
        var field = Assert.Single(Behaviour($$"""{ "Value": {{json}} }""").Fields);

        // The expected value arrives boxed, so the suffixes L, f and d in the rows matter: they
        // give it the runtime type that belongs to the kind.
        Assert.Equal(("Value", kind, expected), (field.Name, field.Kind, field.Value));
    }

    [Fact]
    public void AddTo_AColour_IsStoredAsItsFourComponents()
    {
        var field = Assert.Single(Behaviour("""{ "Tint": { "color": [1, 0.5, 0, 0.25] } }""").Fields);

        Assert.Equal(FieldKind.Color, field.Kind);
        // The components keep their array order as X, Y, Z and W. These four numbers are exact in
        // binary, so no tolerance is needed.
        Assert.Equal(new Vector4(1, 0.5f, 0, 0.25f), field.Value);
    }

    /// <summary>
    /// Each row breaks one rule and names a fragment of the message it must cause. Blank text
    /// counts as missing, a bare 0.5 is not rounded to an int, and a colour fails both with three
    /// components and with a component of 2.
    /// </summary>
    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("[]", "the template must be a JSON object")]
    [InlineData("""{ "object": "Init", "behaviours": [] }""", "\"name\" must be a text")]
    [InlineData("""{ "name": "Init.prefab", "object": " ", "behaviours": [] }""", "\"object\" must be a text")]
    [InlineData("""{ "name": "Init.prefab", "object": "Init" }""", "\"behaviours\" must be an array")]
    [InlineData("""{ "name": "Init.prefab", "object": "Init", "behaviours": [ { "fields": {} } ] }""", "\"type\" must be a text")]
    [InlineData("""{ "name": "Init.prefab", "object": "Init", "behaviours": [ { "type": "G.E", "fields": { "X": 0.5 } } ] }""", "field \"X\" of G.E: 0.5 is not an int")]
    [InlineData("""{ "name": "Init.prefab", "object": "Init", "behaviours": [ { "type": "G.E", "fields": { "X": 3000000000 } } ] }""", "3000000000 is not an int")]
    [InlineData("""{ "name": "Init.prefab", "object": "Init", "behaviours": [ { "type": "G.E", "fields": { "X": null } } ] }""", "field \"X\" of G.E: a value is")]
    [InlineData("""{ "name": "Init.prefab", "object": "Init", "behaviours": [ { "type": "G.E", "fields": { "X": { "long": 0.5 } } } ] }""", "is not a long")]
    [InlineData("""{ "name": "Init.prefab", "object": "Init", "behaviours": [ { "type": "G.E", "fields": { "X": { "color": [1, 1, 1] } } } ] }""", "a colour of four numbers")]
    [InlineData("""{ "name": "Init.prefab", "object": "Init", "behaviours": [ { "type": "G.E", "fields": { "X": { "color": [1, 1, 2, 1] } } } ] }""", "a colour of four numbers")]
    [InlineData("""{ "name": "Init.prefab", "object": "Init", "behaviours": [ { "type": "G.E", "fields": { "X": { "float": 1, "double": 1 } } } ] }""", "a typed value has one key")]
    public void AddTo_NotATemplate_SaysWhatIsWrong(string json, string expected)
    {
        // Assert.Throws accepts this exact exception type only; a subclass of FormatException
        // would fail the test.
        var ex = Assert.Throws<FormatException>(() => TemplateFile.AddTo(new AssetBundleBuilder(), json));

        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_TemplateFiles_WritesTheirTemplatesInOrder_AndTheSameBytesAsTheCommandLineForm()
    {
        // Two files first make one bundle, to check the order; then a single file is built to the
        // same path and compared with the form that takes the template from arguments.
        using var dir = new TempDirectory();
        var entry = dir.Combine("Init.template.json");
        File.WriteAllText(entry, """{ "name": "Init.prefab", "object": "Hello", "behaviours": [ { "type": "Game.Entry", "fields": { "Title": "Hi" } } ] }""");
        var other = dir.Combine("Other.template.json");
        // These behaviours have no "fields" key, which is allowed, whereas a missing "behaviours"
        // key is an error.
        File.WriteAllText(other, """{ "name": "Other.prefab", "object": "Other", "behaviours": [ { "type": "Game.A" }, { "type": "Game.B" } ] }""");
        var error = new StringWriter();

        Assert.Equal(BundleCommand.Ok, BundleCommand.Run([BundleCommand.TemplatesOption, dir.Combine("init"), entry, other], error));
        Assert.Equal(BundleCommand.Ok, BundleCommand.Run([dir.Combine("init-from-arguments"), "Init.prefab", "Hello", "Game.Entry", "Title=Hi"], error));

        // Both runs share this writer, so one check shows that neither reported anything.
        Assert.Equal("", error.ToString());
        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(dir.Combine("init")));
        Assert.Equal(["Init.prefab", "Other.prefab"], bundle.TemplateNames);
        Assert.Equal(["Game.A", "Game.B"], bundle.LoadAsset("Other.prefab").Behaviours.Select(b => b.TypeName));
        File.Delete(other);
        // The second run overwrites the larger bundle. Equal bytes below therefore also show that
        // nothing of the two-template output remains.
        Assert.Equal(BundleCommand.Ok, BundleCommand.Run([BundleCommand.TemplatesOption, dir.Combine("init"), entry], error));
        Assert.Equal(File.ReadAllBytes(dir.Combine("init-from-arguments")), File.ReadAllBytes(dir.Combine("init")));
    }

    /// <summary>
    /// An entry is either the name to put in a valid template or a marker: &lt;bad&gt; writes
    /// broken JSON, &lt;missing&gt; writes no file. The first template is valid in every row, so
    /// the failure comes from the second.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Init.prefab", "Init.prefab" }, "bundle: ")]
    [InlineData(new[] { "Init.prefab", "<bad>" }, "not JSON")]
    [InlineData(new[] { "Init.prefab", "<missing>" }, "cannot read")]
    public void Run_TemplateFilesThatDoNotMakeABundle_FailWithoutWritingOne(string[] templates, string expected)
    {
        using var dir = new TempDirectory();
        // Select is lazy: the files are written when the spread in the Run call enumerates this
        // sequence, just before the command starts. The index keeps the paths apart when two
        // templates share a name.
        var files = templates.Select((name, i) =>
        {
            var path = dir.Combine($"{i}.template.json");
            if (name == "<bad>")
            {
                File.WriteAllText(path, "{");
            }
            else if (name != "<missing>")
            {
                File.WriteAllText(path, $$"""{ "name": "{{name}}", "object": "O", "behaviours": [ { "type": "Game.Entry" } ] }""");
            }
            return path;
        });
        var error = new StringWriter();

        Assert.Equal(BundleCommand.Failed, BundleCommand.Run([BundleCommand.TemplatesOption, dir.Combine("init"), .. files], error));

        Assert.Contains(expected, error.ToString(), StringComparison.Ordinal);
        // The valid first template must not leave a partial bundle behind.
        Assert.False(File.Exists(dir.Combine("init")));
    }

    [Fact]
    public void Run_TemplatesWithoutAFile_IsAUsageError()
    {
        var error = new StringWriter();

        // The one argument after the option is the output path, so the list of template files is
        // empty.
        Assert.Equal(BundleCommand.UsageError, BundleCommand.Run([BundleCommand.TemplatesOption, "init"], error));
        Assert.Contains(BundleCommand.Usage, error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Takes the text of a whole "fields" object, wraps it in a minimal template and returns its
    /// only behaviour as read back from the serialised bundle.
    /// </summary>
    private static BehaviourTemplate Behaviour(string fields)
    {
        var builder = new AssetBundleBuilder();
        TemplateFile.AddTo(builder, $$"""{ "name": "Init.prefab", "object": "Init", "behaviours": [ { "type": "Game.Entry", "fields": {{fields}} } ] }""");
        return Assert.Single(AssetBundle.LoadFromMemory(builder.ToBytes()).LoadAsset("Init.prefab").Behaviours);
    }
}
