/*
 * Decodes a bundle in one forward pass over a span, turning it into object templates. ReadBundle
 * checks the header, then descends through ReadTemplate, ReadBehaviour and ReadField, whose reads
 * must follow the order in which the builders write. They share one cursor, which Take advances
 * after checking that enough bytes are left. A reader serves for one ReadBundle call, as the
 * cursor is not rewound for a second.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace HotSync.Platform.Bundles;

/// <summary>
/// Parses bundle bytes. Every length and count is checked against the bytes that are left before
/// anything is allocated, so a damaged or hostile bundle fails with <see cref="BundleFormatException"/>
/// instead of exhausting memory.
/// </summary>
internal ref struct BundleReader
{
    /// <summary>
    /// Throws on malformed UTF-8, where Encoding.UTF8 would silently substitute replacement
    /// characters and could make two different names equal.
    /// </summary>
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> _bytes;
    /// <summary>
    /// Stays between 0 and the length of the bytes. As this is a mutable struct, a copy would
    /// advance its own cursor and leave this one behind.
    /// </summary>
    private int _position;

    public BundleReader(ReadOnlySpan<byte> bytes)
    {
        _bytes = bytes;
    }

    private readonly int Remaining => _bytes.Length - _position;

    public List<ObjectTemplate> ReadBundle()
    {
        ReadHeader();
        var count = ReadCount("template", BundleLayout.MinTemplateSize);
        var templates = new List<ObjectTemplate>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var template = ReadTemplate();
            // AssetBundle builds a dictionary keyed by these names, so a duplicate is reported
            // here as a format error before it could fail there with ArgumentException.
            if (!names.Add(template.Name))
            {
                throw Fail($"the template name '{template.Name}' appears twice");
            }
            templates.Add(template);
        }
        // A well-formed bundle is used up exactly; bytes left over mean that a count or length was
        // wrong.
        if (Remaining != 0)
        {
            throw Fail($"{Remaining} unexpected bytes follow the last template");
        }
        return templates;
    }

    private void ReadHeader()
    {
        // The length is tested first because slicing a shorter span would throw
        // ArgumentOutOfRangeException instead of the format error.
        if (_bytes.Length < BundleLayout.Magic.Length || !_bytes[..BundleLayout.Magic.Length].SequenceEqual(BundleLayout.Magic))
        {
            throw new BundleFormatException("The bytes are not an asset bundle (missing bundle signature).");
        }
        // The signature was compared in place without Take, so the cursor is moved past it by
        // hand. Version and reserved field follow at bytes 8 and 10, and the template count at 12.
        _position = BundleLayout.Magic.Length;
        var version = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        if (version != BundleLayout.Version)
        {
            throw new BundleFormatException($"Unsupported asset bundle version {version}; this engine reads version {BundleLayout.Version}.");
        }
        var reserved = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        if (reserved != 0)
        {
            throw Fail($"the reserved header field is {reserved}, not 0");
        }
    }

    private ObjectTemplate ReadTemplate()
    {
        var name = ReadString("template name");
        if (name.Length == 0)
        {
            throw Fail("a template has an empty name");
        }
        // Unlike the template name, the object name may be empty.
        var objectName = ReadString("object name");
        var count = ReadCount("behaviour", BundleLayout.MinBehaviourSize);
        var behaviours = new List<BehaviourTemplate>();
        for (var i = 0; i < count; i++)
        {
            behaviours.Add(ReadBehaviour());
        }
        return new ObjectTemplate(name, objectName, behaviours);
    }

    private BehaviourTemplate ReadBehaviour()
    {
        var typeName = ReadString("behaviour type name");
        if (typeName.Length == 0)
        {
            throw Fail("a behaviour has an empty type name");
        }
        var count = ReadCount("field", BundleLayout.MinFieldSize);
        var fields = new List<FieldValue>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var field = ReadField();
            if (!names.Add(field.Name))
            {
                throw Fail($"the field '{field.Name}' of '{typeName}' appears twice");
            }
            fields.Add(field);
        }
        return new BehaviourTemplate(typeName, fields);
    }

    private FieldValue ReadField()
    {
        var name = ReadString("field name");
        if (name.Length == 0)
        {
            throw Fail("a field has an empty name");
        }
        // The cast accepts any byte, defined or not; the last arm of the switch below turns an
        // unknown one into a format error.
        var kind = (FieldKind)Take(1)[0];
        // Each arm is boxed as its own type, so an Int32 field holds a boxed int and is not
        // widened to a common numeric type.
        object value = kind switch
        {
            FieldKind.Int32 => BinaryPrimitives.ReadInt32LittleEndian(Take(4)),
            FieldKind.Int64 => BinaryPrimitives.ReadInt64LittleEndian(Take(8)),
            FieldKind.Single => BinaryPrimitives.ReadSingleLittleEndian(Take(4)),
            FieldKind.Double => BinaryPrimitives.ReadDoubleLittleEndian(Take(8)),
            FieldKind.Boolean => ReadBoolean(name),
            FieldKind.String => ReadString($"value of field '{name}'"),
            FieldKind.Color => ReadColor(),
            _ => throw Fail($"the field '{name}' has unknown value kind {(byte)kind}"),
        };
        return new FieldValue(name, kind, value);
    }

    private bool ReadBoolean(string name) => Take(1)[0] switch
    {
        0 => false,
        1 => true,
        var other => throw Fail($"the boolean field '{name}' holds {other}, not 0 or 1"),
    };

    private Vector4 ReadColor()
    {
        var raw = Take(16);
        return new Vector4(
            BinaryPrimitives.ReadSingleLittleEndian(raw),
            BinaryPrimitives.ReadSingleLittleEndian(raw[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(raw[8..]),
            BinaryPrimitives.ReadSingleLittleEndian(raw[12..]));
    }

    private string ReadString(string what)
    {
        var length = BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        // The uint and int are compared as long, so a huge length cannot wrap. Once it passes, the
        // length is at most Remaining and the cast to int below is lossless.
        if (length > Remaining)
        {
            throw Fail($"the {what} claims {length} bytes but only {Remaining} are left");
        }
        try
        {
            return s_strictUtf8.GetString(Take((int)length));
        }
        catch (DecoderFallbackException)
        {
            // Take has already moved the cursor, so the reported position is the end of the
            // string, not the bad byte.
            throw Fail($"the {what} is not valid UTF-8");
        }
    }

    /// <summary>Reads a count and checks that that many items of at least <paramref name="minSize"/> bytes can follow.</summary>
    private int ReadCount(string what, int minSize)
    {
        var count = BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        // Dividing avoids the overflow that count * minSize could cause. With 30 bytes left and a
        // minimum of 12, 30 / 12 gives 2, so a count of 3 is refused before any item is read.
        if (count > (uint)(Remaining / minSize))
        {
            throw Fail($"the {what} count {count} cannot fit in the {Remaining} bytes left");
        }
        return (int)count;
    }

    /// <summary>
    /// Returns a view of the input, not a copy, and leaves the cursor where it was when it throws.
    /// </summary>
    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > Remaining)
        {
            throw Fail($"it ends after {_bytes.Length} bytes, in the middle of an item");
        }
        var slice = _bytes.Slice(_position, count);
        _position += count;
        return slice;
    }

    /// <summary>
    /// Only builds the exception; callers throw it. The position is where the cursor stands, so a
    /// duplicate name is reported at the end of the item that repeats it.
    /// </summary>
    private readonly BundleFormatException Fail(string problem) =>
        new($"The asset bundle is damaged at byte {_position}: {problem}.");
}
