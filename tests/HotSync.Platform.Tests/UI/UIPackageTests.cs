/*
 * Checks that UIPackage.Parse turns JSON into a package, that CreateView builds a view from it,
 * and that children can then be fetched by name and kind. Most tests go through the Parse helper,
 * either with the shared Package text or with a small broken one. Faults in the JSON surface in
 * Parse as UIPackageException, an unknown view name in CreateView. The last test needs no package
 * and checks the arithmetic of UIProgressBar.
 */
using HotSync.Platform.Graphics;
using HotSync.Platform.UI;

namespace HotSync.Platform.Tests.UI;

public sealed class UIPackageTests
{
    /// <summary>
    /// The text has no position or size and the rect has nothing but a name, so these properties
    /// are optional.
    /// </summary>
    private const string Package = """
        {
          "views": [
            { "name": "Main", "width": 640, "height": 360, "background": "#102030",
              "children": [
                { "type": "progress", "name": "n1", "x": 10, "y": 20, "width": 300, "height": 10, "min": 0, "max": 100, "value": 0 },
                { "type": "text", "name": "n3", "text": "hello", "color": "#FF000080", "align": "center" },
                { "type": "rect", "name": "frame" }
              ] }
          ]
        }
        """;

    private static UIPackage Parse(string json = Package) => UIPackage.Parse(json, AppContext.BaseDirectory);

    [Fact]
    public void CreateView_Package_BuildsChildrenFoundByNameAndKind()
    {
        var view = Parse().CreateView("Main");

        var bar = view.GetChild<UIProgressBar>("n1");
        var text = view.GetChild<UITextField>("n3");
        Assert.Equal((0d, 100d, 0d), (bar.Min, bar.Max, bar.Value));
        Assert.Equal((10f, 20f, 300f, 10f), (bar.X, bar.Y, bar.Width, bar.Height));
        Assert.Equal("hello", text.Text);
        // The digits run red, green, blue, alpha. The last pair, 80, is 128 in decimal, hence 128
        // / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), text.Color);
        Assert.Equal(TextAlign.Center, text.Align);
        // The plain GetChild answers null for an unknown name, whereas the generic one throws.
        Assert.Null(view.GetChild("missing"));
    }

    [Fact]
    public void CreateView_CalledTwice_GivesIndependentCopies()
    {
        var package = Parse();

        package.CreateView("Main").GetChild<UITextField>("n3").Text = "changed";

        // A new view shows the text from the package, so editing one view must not write back into
        // the shared definition.
        Assert.Equal("hello", package.CreateView("Main").GetChild<UITextField>("n3").Text);
    }

    [Fact]
    public void GetChild_WrongKindOrMissing_FailsNamingTheChild()
    {
        var view = Parse().CreateView("Main");

        // A child of the wrong kind and a missing child give different exception types, and both
        // messages quote the name.
        Assert.Contains("'n1'", Assert.Throws<InvalidCastException>(() => view.GetChild<UITextField>("n1")).Message, StringComparison.Ordinal);
        Assert.Contains("'n9'", Assert.Throws<KeyNotFoundException>(() => view.GetChild<UITextField>("n9")).Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{ nope", "not valid JSON")]
    [InlineData("""{ "views": [] }""", "no views")]
    [InlineData("""{ "views": [ { "name": "A" }, { "name": "A" } ] }""", "name of its own")]
    [InlineData("""{ "views": [ { "name": "A", "children": [ { "type": "dial", "name": "x" } ] } ] }""", "unknown type 'dial'")]
    [InlineData("""{ "views": [ { "name": "A", "background": "#12" } ] }""", "not a colour")]
    [InlineData("""{ "fonts": { "default": "missing.ttf" }, "views": [ { "name": "A" } ] }""", "Font file not found")]
    [InlineData("""{ "views": [ null ] }""", "a view is null")]
    [InlineData("""{ "views": [ { "name": "A", "children": [ null ] } ] }""", "View 'A' has a null child")]
    [InlineData("""{ "fonts": { "default": null }, "views": [ { "name": "A" } ] }""", "the font 'default' names no file")]
    [InlineData("""{ "fonts": { "default": "a\u0000.ttf" }, "views": [ { "name": "A" } ] }""", "the font 'default' has a path no file can have")]
    public void Parse_BadPackage_FailsWithAClearMessage(string json, string expected)
    {
        var error = Assert.Throws<UIPackageException>(() => Parse(json));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void CreateView_UnknownView_Fails()
    {
        Assert.Throws<UIPackageException>(() => Parse().CreateView("Other"));
    }

    /// <summary>
    /// Cases below, inside and above the range: -5 gives 0, 50 of 100 gives 0.5, and 100.93 gives
    /// 1. With Min and Max both 20 the range is empty, and the result is 0 instead of a division by
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(0, 100, -5, 0)]
    [InlineData(0, 100, 50, 0.5)]
    [InlineData(0, 100, 100.93, 1)]
    [InlineData(20, 20, 20, 0)]
    public void Fraction_Value_IsClampedShareOfTheRange(double min, double max, double value, double expected)
    {
        var bar = new UIProgressBar { Min = min, Max = max, Value = value };

        Assert.Equal(expected, bar.Fraction, 6);
        // Clamping applies to Fraction alone; Value keeps what was set, such as 100.93.
        Assert.Equal(value, bar.Value);
    }
}
