/*
 * Feeds damaged and generated JSON to UIPackage.Parse and fails on an outcome other than a
 * readable package or a UIPackageException. The test hands a FuzzCampaign three things: a Mutator
 * over the samples and tokens, Generate for fresh packages, and Check for the verdict. Generate
 * builds its text from the top down through Fonts, View, Child, Number and Colour, which share one
 * Random and one RandomJson, so a package follows from the state of that Random. Check needs the
 * UI and Fonts folders that the constructor lays out, and Dispose gives them up after the test.
 */
using System.Globalization;
using System.Text;
using HotSync.Platform.UI;
using HotSync.TestSupport;
using HotSync.TestSupport.Fuzzing;
using Xunit.Abstractions;

namespace HotSync.Platform.Tests.Fuzz;

/// <summary>The UI package reader under seeded fuzzing: a package or <see cref="UIPackageException"/>, nothing else.</summary>
public sealed class UIPackageFuzzTests : IDisposable
{
    /// <summary>
    /// Names handed to RandomJson as its vocabulary. View and Child do not write "backgroundBottom"
    /// or "track" themselves, so apart from RandomJson's own use of this list those two come from
    /// the samples. A member added to the format belongs here as well as in View or Child.
    /// </summary>
    private static readonly string[] s_keys =
        ["fonts", "views", "name", "width", "height", "background", "backgroundBottom", "children", "type", "x", "y",
         "text", "font", "color", "size", "align", "min", "max", "value", "track", "fill", "roundness", "default", "bold"];

    /// <summary>
    /// Starting points for mutation, so they should parse as they stand: a sample that is rejected
    /// gives mutants that seldom get deep. The first uses the three child types, both fonts and
    /// both colour lengths. The second has a capitalised "Views", a comment, a trailing comma and
    /// views with hardly any members, which keeps the lenient paths covered.
    /// </summary>
    private static readonly string[] s_samples =
    [
        """
        {
          "fonts": { "default": "../Fonts/DejaVuSans.ttf", "bold": "../Fonts/DejaVuSans-Bold.ttf" },
          "views": [
            { "name": "Loading", "width": 1280, "height": 720, "background": "#F4F7FC", "backgroundBottom": "#D5DEEC",
              "children": [
                { "type": "rect", "name": "card", "x": 260, "y": 150, "width": 760, "height": 400, "color": "#FFFFFFB0", "roundness": 0.12 },
                { "type": "text", "name": "title", "x": 260, "y": 196, "width": 760, "height": 90, "text": "HOTSYNC", "font": "bold", "size": 76, "color": "#1B2940", "align": "center" },
                { "type": "progress", "name": "n1", "x": 340, "y": 400, "width": 600, "height": 24, "min": 0, "max": 100, "value": 0, "track": "#CBD3DF", "fill": "#2F6FED", "roundness": 1 },
                { "type": "text", "name": "n3", "x": 340, "y": 440, "width": 600, "height": 44, "text": "", "size": 28, "color": "#666666", "align": "center" }
              ]
            }
          ]
        }
        """,
        """
        { // comments and trailing commas are allowed
          "Views": [ { "name": "Main", "children": [ { "type": "rect", "name": "r" }, ] },
                     { "name": "Other", "background": "#10203040" } ]
        }
        """,
    ];

    /// <summary>
    /// Fragments for the mutator. Names and values carry their own quotes, so one can land as a
    /// complete JSON string, while the lone quote, the brackets and the comment marks upset the
    /// structure around them.
    /// </summary>
    private static readonly string[] s_tokens =
        ["{", "}", "[", "]", ",", ":", "\"", "null", "true", "\"views\"", "\"children\"", "\"fonts\"", "\"type\"", "\"name\"",
         "\"text\"", "\"progress\"", "\"rect\"", "\"#FFFFFF\"", "\"#\"", "/*", "*/", "//", "\"../Fonts/DejaVuSans.ttf\""];

    /// <summary>
    /// xUnit makes a new instance of the class for a test, so the folder is made with it and
    /// removed by Dispose.
    /// </summary>
    private readonly TempDirectory _package = new();
    private readonly ITestOutputHelper _output;

    public UIPackageFuzzTests(ITestOutputHelper output)
    {
        _output = output;
        // The font files the samples name exist, so that inputs get past the fonts to the views.
        Directory.CreateDirectory(_package.Combine("UI"));
        // Check passes the UI folder as the base, so "../Fonts/DejaVuSans.ttf" in a sample leads
        // to this sibling folder.
        Directory.CreateDirectory(_package.Combine("Fonts"));
        // The files are empty, which is enough as long as Parse asks for no real font data.
        File.WriteAllBytes(_package.Combine("Fonts", "DejaVuSans.ttf"), []);
        File.WriteAllBytes(_package.Combine("Fonts", "DejaVuSans-Bold.ttf"), []);
    }

    public void Dispose() => _package.Dispose();

    [Fact]
    public async Task Parse_FuzzedPackages_GiveAPackageOrUIPackageException()
    {
        // The mutator works on UTF-8 bytes rather than characters, so a mutation can split a
        // multi-byte character or leave invalid UTF-8.
        var mutator = new Mutator(s_samples.Select(Encoding.UTF8.GetBytes), s_tokens);
        var campaign = new FuzzCampaign("UI package", mutator, Generate, Check);

        await campaign.RunCheckedAsync(_output.WriteLine);
    }

    /// <summary>
    /// Turns one input into a verdict. UIPackageException from Parse means Rejected; another
    /// exception type is not caught here and reaches the campaign as a failure. Invalid UTF-8 does
    /// not throw in GetString but becomes U+FFFD, so such inputs still reach the parser as text.
    /// </summary>
    private FuzzOutcome Check(byte[] input)
    {
        UIPackage package;
        try
        {
            package = UIPackage.Parse(Encoding.UTF8.GetString(input), _package.Combine("UI"));
        }
        catch (UIPackageException)
        {
            return FuzzOutcome.Rejected;
        }
        // Acceptance has rules of its own: at least one view, and no null or empty name among
        // them.
        var names = package.ViewNames.ToList();
        if (names.Count == 0 || names.Any(string.IsNullOrEmpty))
        {
            throw new InvalidOperationException("a package was read with no views or an unnamed one");
        }
        foreach (var name in names)
        {
            // CreateView runs outside the try block, so even a UIPackageException counts as a
            // failure here: a package that Parse accepted must be able to build its views.
            if (package.CreateView(name).Name != name)
            {
                throw new InvalidOperationException($"view '{name}' builds under another name");
            }
        }
        return FuzzOutcome.Accepted;
    }

    /// <summary>A package of a few views and children of every type, with now and then a wrong type, colour, font or nesting.</summary>
    private static byte[] Generate(Random random)
    {
        var json = new RandomJson(random, s_keys, strayMemberOneIn: 400);
        var members = new List<(string, string)>();
        // About a third of the packages have no fonts member, though their text children may still
        // ask for "bold".
        if (!json.OneIn(3))
        {
            members.Add((json.Key("fonts"), Rarely(json, json.Object(Fonts(random, json)))));
        }
        // Next(3) gives 0 to 2, so there are one to three views, and about one package in thirty
        // has none, which Check does not let pass as accepted. ToList makes the draws happen here
        // and once, keeping the order of draws fixed for a given seed.
        var views = Enumerable.Range(0, json.OneIn(30) ? 0 : 1 + random.Next(3)).Select(i => View(random, json, i)).ToList();
        members.Add((json.Key("views"), Rarely(json, json.Array(views))));
        // Sorting by a random key shuffles the members, so the views may come before the fonts
        // they refer to.
        var root = json.Object(members.OrderBy(_ => random.Next()));
        return Encoding.UTF8.GetBytes(json.OneIn(40) ? json.Deep(root) : root);
    }

    /// <summary>
    /// An iterator: its random draws happen while json.Object enumerates it, not when it is called.
    /// </summary>
    private static IEnumerable<(string, string)> Fonts(Random random, RandomJson json)
    {
        yield return ("default", Rarely(json, "\"../Fonts/DejaVuSans.ttf\""));
        // Child mostly asks for "bold", so leaving it out one time in ten produces texts whose
        // font is not declared.
        if (!json.OneIn(10))
        {
            yield return ("bold", Rarely(json, json.OneIn(20) ? json.String() : "\"../Fonts/DejaVuSans-Bold.ttf\""));
        }
        if (json.OneIn(10))
        {
            // An extra font called f0, f1 or f2, with a random string where a path is expected.
            yield return ("f" + random.Next(3), json.String());
        }
    }

    private static string View(Random random, RandomJson json, int index)
    {
        // Now and then an arbitrary JSON value stands where the reader expects a view object.
        if (json.OneIn(100))
        {
            return json.Value();
        }
        // Zero to four children, so empty lists occur too.
        var children = Enumerable.Range(0, random.Next(5)).Select(_ => Child(random, json)).ToList();
        // The filter below goes by position: index 0 is dropped once in 40, the others once in 8.
        // A new member must therefore go after the name. The index in "View0", "View1" and so on
        // keeps the regular names distinct within a package.
        List<(string, string)> members =
        [
            (json.Key("name"), Rarely(json, json.OneIn(40) ? json.String() : RandomJson.Quote("View" + index))),
            (json.Key("width"), Rarely(json, Number(random, json))),
            (json.Key("height"), Rarely(json, Number(random, json))),
            (json.Key("background"), Rarely(json, Colour(random, json))),
            (json.Key("children"), Rarely(json, json.Array(children))),
        ];
        // Name first, so that a member left out is never the name but now and then.
        return json.Object(members.Where((_, i) => i == 0 ? !json.OneIn(40) : !json.OneIn(8)));
    }

    private static string Child(Random random, RandomJson json)
    {
        if (json.OneIn(100))
        {
            return json.Value();
        }
        string[] types = ["text", "progress", "rect"];
        var type = json.OneIn(40) ? json.String() : RandomJson.Quote(types[random.Next(types.Length)]);
        // The filter below keeps index 0, the type, 39 times in 40 and each of the 14 others half
        // the time, so a child has about seven of them. They are not matched to the type: a rect
        // may carry "text", and a progress may have a "min" above its "max".
        List<(string, string)> members =
        [
            (json.Key("type"), Rarely(json, type)),
            (json.Key("name"), Rarely(json, json.String())),
            (json.Key("x"), Rarely(json, Number(random, json))),
            (json.Key("y"), Rarely(json, Number(random, json))),
            (json.Key("width"), Rarely(json, Number(random, json))),
            (json.Key("text"), Rarely(json, json.String())),
            (json.Key("font"), Rarely(json, json.OneIn(10) ? json.String() : "\"bold\"")),
            (json.Key("color"), Rarely(json, Colour(random, json))),
            (json.Key("size"), Rarely(json, Number(random, json))),
            (json.Key("align"), Rarely(json, json.OneIn(10) ? json.String() : "\"center\"")),
            (json.Key("min"), Rarely(json, Number(random, json))),
            (json.Key("max"), Rarely(json, Number(random, json))),
            (json.Key("value"), Rarely(json, Number(random, json))),
            (json.Key("fill"), Rarely(json, Colour(random, json))),
            (json.Key("roundness"), Rarely(json, Number(random, json))),
        ];
        // Type first, kept but now and then; any mix of the others.
        return json.Object(members.Where((_, i) => i == 0 ? !json.OneIn(40) : json.OneIn(2)));
    }

    // Mostly plain sizes and positions; now and then one at the edges of the number types.
    private static string Number(Random random, RandomJson json) =>
        json.OneIn(10) ? json.Number() : random.Next(-100, 2000).ToString(CultureInfo.InvariantCulture);

    // A package has dozens of members: each must rarely be wrong, or hardly any package would get
    // through to the views; the mutated share of the generated packages does the rest of the damage.
    private static string Rarely(RandomJson json, string value) => json.Usually(value, 400);

    /// <summary>
    /// Draws 0 to 2^32-1 and pads it to eight hex digits, then keeps all eight one time in three
    /// and otherwise the first six: 0x1B2940FF gives "#1B2940FF" or "#1B2940". The long literal
    /// matters, since 1 &lt;&lt; 32 as an int is 1.
    /// </summary>
    private static string Colour(Random random, RandomJson json) => json.OneIn(15)
        ? json.String()
        : RandomJson.Quote("#" + random.NextInt64(1L << 32).ToString("X8", CultureInfo.InvariantCulture)[..(json.OneIn(3) ? 8 : 6)]);
}
