using System.Globalization;
using System.Text;

namespace HotSync.TestSupport.Fuzzing;

/// <summary>
/// Writes random JSON text for structure-aware generation: a format's generator builds the shape it
/// expects from these pieces and lets some of them be the wrong type, so the parser sees inputs that
/// get past its syntax checks and into its mapping. Texts are JSON literals, ready to be joined.
/// </summary>
/// <param name="random">The case's generator.</param>
/// <param name="keys">The format's keys, used for object members and inside strings.</param>
/// <param name="strayMemberOneIn">How rarely an object gets an extra member of a random key and value.</param>
public sealed class RandomJson(Random random, IReadOnlyList<string> keys, int strayMemberOneIn = 10)
{
    private const int MaxDepth = 5;

    private static readonly string[] s_numbers =
        ["0", "-0", "1", "-1", "7", "100", "180", "2147483647", "2147483648", "-2147483648", "-2147483649",
         "9223372036854775807", "9223372036854775808", "1.5", "-0.0", "1e2", "1E-7", "1e400", "-1e400",
         "3000000000", "0.1", "123456789012345678901234567890"];

    private static readonly string[] s_plainPieces =
        ["", "a", "Init", "init", "Mono.dll.bytes", "sub/dir/file", "进度", "#FFFFFF", "#00000080", "text", "progress",
         "rect", "center", "default", "0cc175b9c0f1b6a831c399e269772661", " ", "\\u00e9", "\\ud83d\\ude00", "\\n", "\\\""];

    // Pieces that a careful reader refuses or must handle with care: path tricks, bad escapes and
    // lone surrogates, control characters, malformed colours.
    private static readonly string[] s_trickyPieces =
        ["../up", "..", "/abs", "C:\\win", "C:\\\\..\\\\x", "a\\b", "\\u0000", "\\r", "\\t", "\\/", "\\ud800", "\\udc00",
         "\\x41", "\\u12", "#12345", "#GGGGGG", "%2e%2e", "./", "//", "\\u002e\\u002e/"];

    private readonly Random _random = random ?? throw new ArgumentNullException(nameof(random));
    private readonly IReadOnlyList<string> _keys = keys ?? throw new ArgumentNullException(nameof(keys));

    /// <summary>True with probability 1 / <paramref name="n"/>.</summary>
    public bool OneIn(int n) => _random.Next(n) == 0;

    /// <summary>A random JSON value of any type, nested at most a few levels.</summary>
    public string Value() => Value(0);

    /// <summary>A string literal built from pieces that matter to the formats: names, escapes, colours, path tricks.</summary>
    public string String()
    {
        var text = new StringBuilder("\"");
        var pieces = _random.Next(4);
        for (var i = 0; i < pieces; i++)
        {
            text.Append(_random.Next(8) switch
            {
                < 3 => _keys[_random.Next(_keys.Count)],
                3 => s_trickyPieces[_random.Next(s_trickyPieces.Length)],
                _ => s_plainPieces[_random.Next(s_plainPieces.Length)],
            });
        }
        return text.Append('"').ToString();
    }

    /// <summary>A number literal, often at or past the edges of 32- and 64-bit integers and doubles.</summary>
    public string Number() => OneIn(3)
        ? _random.Next(-1000, 100_000).ToString(CultureInfo.InvariantCulture)
        : s_numbers[_random.Next(s_numbers.Length)];

    /// <summary>White space between tokens, usually none.</summary>
    public string Space() => _random.Next(6) switch
    {
        0 => " ",
        1 => "\n  ",
        2 => "\r\n",
        3 => "\t",
        _ => "",
    };

    /// <summary>An object of the given members (key, JSON value), in order, sometimes with a trailing comma or a stray member.</summary>
    public string Object(IEnumerable<(string Key, string Value)> members)
    {
        var parts = members.Select(m => Quote(m.Key) + Space() + ":" + Space() + m.Value).ToList();
        if (OneIn(strayMemberOneIn))
        {
            parts.Insert(_random.Next(parts.Count + 1), Quote(_keys[_random.Next(_keys.Count)]) + ":" + Value());
        }
        return "{" + Space() + string.Join("," + Space(), parts) + (OneIn(30) ? "," : "") + Space() + "}";
    }

    /// <summary>An array of the given JSON values, sometimes with a trailing comma.</summary>
    public string Array(IEnumerable<string> items) =>
        "[" + Space() + string.Join("," + Space(), items) + (OneIn(30) ? "," : "") + Space() + "]";

    /// <summary>
    /// <paramref name="inner"/> inside arrays and objects nested far deeper than any real file, up to
    /// a few thousand levels, to reach a reader's depth limit.
    /// </summary>
    public string Deep(string inner)
    {
        ArgumentNullException.ThrowIfNull(inner);
        var depth = 32 + _random.Next(3000);
        var objects = OneIn(2);
        var open = objects ? "{\"" + _keys[_random.Next(_keys.Count)] + "\":" : "[";
        var close = objects ? "}" : "]";
        return string.Concat(Enumerable.Repeat(open, depth)) + inner + string.Concat(Enumerable.Repeat(close, depth));
    }

    /// <summary><paramref name="value"/> as it is, but one time in <paramref name="oneIn"/> a random value of any type.</summary>
    public string Usually(string value, int oneIn = 12) => OneIn(oneIn) ? Value() : value;

    /// <summary>A key of the vocabulary in the right case, or now and then in another case or misspelled.</summary>
    public string Key(string key) => _random.Next(40) switch
    {
        0 => key.ToUpperInvariant(),
        1 => key + "x",
        2 => "",
        _ => key,
    };

    /// <summary>A JSON string literal of <paramref name="text"/>, escaped as JSON requires.</summary>
    public static string Quote(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var quoted = new StringBuilder("\"");
        foreach (var c in text)
        {
            _ = c switch
            {
                '"' => quoted.Append("\\\""),
                '\\' => quoted.Append("\\\\"),
                < ' ' => quoted.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}"),
                _ => quoted.Append(c),
            };
        }
        return quoted.Append('"').ToString();
    }

    private string Value(int depth)
    {
        var kinds = depth >= MaxDepth ? 4 : 6;
        switch (_random.Next(kinds))
        {
            case 0:
                return String();
            case 1:
                return Number();
            case 2:
                return OneIn(2) ? "true" : "false";
            case 3:
                return "null";
            case 4:
                var items = Enumerable.Range(0, _random.Next(4)).Select(_ => Value(depth + 1)).ToList();
                return Array(items);
            default:
                var members = Enumerable.Range(0, _random.Next(4))
                    .Select(_ => (_keys[_random.Next(_keys.Count)], Value(depth + 1))).ToList();
                return Object(members);
        }
    }
}
