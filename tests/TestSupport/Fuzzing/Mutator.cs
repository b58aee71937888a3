using System.Buffers.Binary;
using System.Text;

namespace HotSync.TestSupport.Fuzzing;

/// <summary>
/// Seeded byte-level damage to valid samples: bit flips, bytes set, inserted or deleted, ranges
/// duplicated, samples spliced, 32-bit length fields and decimal numbers tweaked, truncation; and
/// purely random inputs. Every result is at most <see cref="MaxLength"/> bytes, which bounds the
/// work one case can ask of a parser.
/// </summary>
public sealed class Mutator
{
    private const int MaxStackedMutations = 6;

    private static readonly byte[] s_interestingBytes =
        [0x00, 0x01, 0x7F, 0x80, 0xFF, 0xC0, 0xED, 0xEF, 0xF4, (byte)'\n', (byte)'\r', (byte)'\t', (byte)' ',
         (byte)'=', (byte)'"', (byte)'\\', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)',', (byte)':',
         (byte)'-', (byte)'.', (byte)'/', (byte)'0', (byte)'9'];

    private static readonly uint[] s_interestingLengths =
        [0, 1, 2, 3, 4, 0x7F, 0x80, 0xFF, 0x100, 0x7FFF, 0x8000, 0xFFFF, 0x10000, 0x00FF_FFFF,
         0x7FFF_FFFF, 0x8000_0000, 0xFFFF_FFFE, 0xFFFF_FFFF];

    private static readonly string[] s_interestingNumbers =
        ["0", "-0", "-1", "+1", "00", "007", "2147483647", "2147483648", "-2147483648", "-2147483649",
         "4294967296", "9223372036854775807", "9223372036854775808", "-9223372036854775809",
         "99999999999999999999999999", "1e400", "-1e400", "1.5", "1e2", "0x10", "NaN", "Infinity", " 1 ", "\u0661"];

    private readonly IReadOnlyList<byte[]> _samples;
    private readonly IReadOnlyList<byte[]> _tokens;

    /// <param name="samples">Valid inputs of the format, the starting points of mutation.</param>
    /// <param name="tokens">Pieces of the format's syntax (keys, punctuation, magic bytes) to insert.</param>
    /// <param name="maxLength">The largest input produced.</param>
    public Mutator(IEnumerable<byte[]> samples, IEnumerable<string> tokens, int maxLength = 16 * 1024)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentNullException.ThrowIfNull(tokens);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLength, 16);
        _samples = [.. samples];
        _tokens = [.. tokens.Select(Encoding.UTF8.GetBytes), .. s_interestingNumbers.Select(Encoding.UTF8.GetBytes)];
        if (_samples.Count == 0 || _tokens.Count == 0)
        {
            throw new ArgumentException("A mutator needs at least one sample and one token.");
        }
        MaxLength = maxLength;
    }

    public int MaxLength { get; }

    /// <summary>One of the samples, damaged by one to six stacked mutations.</summary>
    public byte[] MutateSample(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return Mutate(random, _samples[random.Next(_samples.Count)]);
    }

    /// <summary><paramref name="input"/> damaged by one to six stacked mutations (the input itself is left as it is).</summary>
    public byte[] Mutate(Random random, byte[] input)
    {
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(input);
        var bytes = new List<byte>(input);
        var rounds = 1 + random.Next(MaxStackedMutations);
        for (var i = 0; i < rounds; i++)
        {
            MutateOnce(random, bytes);
        }
        if (bytes.Count > MaxLength)
        {
            bytes.RemoveRange(MaxLength, bytes.Count - MaxLength);
        }
        return [.. bytes];
    }

    /// <summary>
    /// An input made from nothing: uniform random bytes, printable text, or a run of the format's
    /// tokens and interesting bytes, of a random length.
    /// </summary>
    public byte[] RandomInput(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var length = random.Next(8) == 0 ? random.Next(MaxLength / 4) : random.Next(Math.Min(256, MaxLength));
        switch (random.Next(3))
        {
            case 0:
                var uniform = new byte[length];
                random.NextBytes(uniform);
                return uniform;
            case 1:
                var text = new byte[length];
                for (var i = 0; i < length; i++)
                {
                    text[i] = (byte)random.Next(0x20, 0x7F);
                }
                return text;
            default:
                var pieces = new List<byte>();
                while (pieces.Count < length)
                {
                    if (random.Next(4) == 0)
                    {
                        pieces.Add(Pick(random, s_interestingBytes));
                    }
                    else
                    {
                        pieces.AddRange(_tokens[random.Next(_tokens.Count)]);
                    }
                }
                return [.. pieces.Take(length)];
        }
    }

    private void MutateOnce(Random random, List<byte> bytes)
    {
        switch (random.Next(11))
        {
            case 0 when bytes.Count > 0:
                bytes[random.Next(bytes.Count)] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when bytes.Count > 0:
                bytes[random.Next(bytes.Count)] = random.Next(2) == 0 ? Pick(random, s_interestingBytes) : (byte)random.Next(256);
                break;
            case 2:
                var inserted = new byte[1 + random.Next(8)];
                random.NextBytes(inserted);
                bytes.InsertRange(random.Next(bytes.Count + 1), inserted);
                break;
            case 3:
                bytes.InsertRange(random.Next(bytes.Count + 1), _tokens[random.Next(_tokens.Count)]);
                break;
            case 4 when bytes.Count > 0:
                var start = random.Next(bytes.Count);
                bytes.RemoveRange(start, 1 + random.Next(Math.Min(bytes.Count - start, 32)));
                break;
            case 5 when bytes.Count > 0:
                DuplicateRange(random, bytes);
                break;
            case 6:
                Splice(random, bytes);
                break;
            case 7 when bytes.Count >= 4:
                TweakLengthField(random, bytes);
                break;
            case 8:
                TweakNumberText(random, bytes);
                break;
            case 9 when bytes.Count > 0:
                var cut = random.Next(bytes.Count);
                bytes.RemoveRange(cut, bytes.Count - cut);
                break;
            default:
                bytes.Insert(random.Next(bytes.Count + 1), Pick(random, s_interestingBytes));
                break;
        }
    }

    private static void DuplicateRange(Random random, List<byte> bytes)
    {
        var start = random.Next(bytes.Count);
        var count = 1 + random.Next(Math.Min(bytes.Count - start, 256));
        var copies = random.Next(4) == 0 ? 2 + random.Next(8) : 1;
        var range = bytes.GetRange(start, count);
        for (var i = 0; i < copies; i++)
        {
            bytes.InsertRange(random.Next(bytes.Count + 1), range);
        }
    }

    // The head of this input up to a random point, then the tail of a random sample from a random point.
    private void Splice(Random random, List<byte> bytes)
    {
        var other = _samples[random.Next(_samples.Count)];
        var cut = random.Next(bytes.Count + 1);
        bytes.RemoveRange(cut, bytes.Count - cut);
        var from = random.Next(other.Length + 1);
        bytes.AddRange(other.AsSpan(from).ToArray());
    }

    // A 32-bit little-endian field anywhere (lengths and counts in binary formats): set to an
    // interesting value, to the bytes that follow it (plus or minus a little), or nudged.
    private static void TweakLengthField(Random random, List<byte> bytes)
    {
        var at = random.Next(bytes.Count - 3);
        Span<byte> raw = stackalloc byte[4];
        for (var i = 0; i < 4; i++)
        {
            raw[i] = bytes[at + i];
        }
        var old = BinaryPrimitives.ReadUInt32LittleEndian(raw);
        var after = (uint)(bytes.Count - at - 4);
        var value = random.Next(4) switch
        {
            0 => Pick(random, s_interestingLengths),
            1 => after + (uint)random.Next(-2, 3),
            2 => old + (uint)random.Next(-16, 17),
            _ => old * 2,
        };
        BinaryPrimitives.WriteUInt32LittleEndian(raw, value);
        for (var i = 0; i < 4; i++)
        {
            bytes[at + i] = raw[i];
        }
    }

    // A run of ASCII digits (with its sign) in a text format replaced by an interesting number.
    private static void TweakNumberText(Random random, List<byte> bytes)
    {
        var runs = new List<(int Start, int Length)>();
        for (var i = 0; i < bytes.Count; i++)
        {
            if (!IsDigit(bytes[i]))
            {
                continue;
            }
            var start = i > 0 && bytes[i - 1] == (byte)'-' ? i - 1 : i;
            while (i < bytes.Count && IsDigit(bytes[i]))
            {
                i++;
            }
            runs.Add((start, i - start));
        }
        var number = Encoding.UTF8.GetBytes(Pick(random, s_interestingNumbers));
        if (runs.Count == 0)
        {
            bytes.InsertRange(random.Next(bytes.Count + 1), number);
            return;
        }
        var (at, length) = runs[random.Next(runs.Count)];
        bytes.RemoveRange(at, length);
        bytes.InsertRange(at, number);
    }

    private static bool IsDigit(byte b) => b is >= (byte)'0' and <= (byte)'9';

    private static T Pick<T>(Random random, IReadOnlyList<T> items) => items[random.Next(items.Count)];
}
