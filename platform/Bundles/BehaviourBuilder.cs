/*
 * Collects the field values of one behaviour and encodes them in the bundle format. Each setter
 * passes its value, boxed and tagged with a kind, to Add, which refuses a repeated name and
 * returns the builder so that calls can be chained. WriteTo then emits the type name, the field
 * count and the fields in the order they were set. That byte order is what
 * BundleReader.ReadBehaviour and ReadField expect, so the two sides must change together.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace HotSync.Platform.Bundles;

/// <summary>A behaviour being built: its type name and the values of its public fields.</summary>
public sealed class BehaviourBuilder
{
    /// <summary>
    /// Kind and the boxed type must agree, because WriteValue unboxes with an exact cast: an int
    /// stored under Int64 would throw InvalidCastException, not widen.
    /// </summary>
    private readonly List<(string Name, FieldKind Kind, object Value)> _fields = [];

    internal BehaviourBuilder(string typeName)
    {
        TypeName = typeName;
    }

    /// <summary>Full (namespace-qualified) name of the behaviour type.</summary>
    public string TypeName { get; }

    /// <summary>Sets a 32-bit integer field.</summary>
    public BehaviourBuilder Set(string field, int value) => Add(field, FieldKind.Int32, value);

    /// <summary>Sets a 64-bit integer field.</summary>
    public BehaviourBuilder Set(string field, long value) => Add(field, FieldKind.Int64, value);

    /// <summary>Sets a single-precision field.</summary>
    public BehaviourBuilder Set(string field, float value) => Add(field, FieldKind.Single, value);

    /// <summary>Sets a double-precision field.</summary>
    public BehaviourBuilder Set(string field, double value) => Add(field, FieldKind.Double, value);

    /// <summary>Sets a Boolean field.</summary>
    public BehaviourBuilder Set(string field, bool value) => Add(field, FieldKind.Boolean, value);

    /// <summary>Sets a string field (not null).</summary>
    public BehaviourBuilder Set(string field, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Add(field, FieldKind.String, value);
    }

    /// <summary>Sets a colour field from RGBA components between 0 and 1.</summary>
    public BehaviourBuilder SetColor(string field, float r, float g, float b, float a) =>
        Add(field, FieldKind.Color, new Vector4(r, g, b, a));

    private BehaviourBuilder Add(string field, FieldKind kind, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        // Names are compared by exact case, as in BundleReader, which rejects a behaviour that
        // holds the same field name twice.
        if (_fields.Exists(f => f.Name == field))
        {
            throw new ArgumentException($"The field '{field}' of '{TypeName}' was already set.", nameof(field));
        }
        _fields.Add((field, kind, value));
        return this;
    }

    internal void WriteTo(BundleWriter output)
    {
        output.WriteString(TypeName);
        output.WriteCount(_fields.Count);
        foreach (var (name, kind, value) in _fields)
        {
            output.WriteString(name);
            // The kind byte goes before the value because fixed-size values carry no length; the
            // reader picks the number of bytes to take from it.
            output.Write([(byte)kind]);
            WriteValue(output, kind, value);
        }
    }

    private static void WriteValue(BundleWriter output, FieldKind kind, object value)
    {
        // Sixteen bytes hold the largest fixed-size value, a colour of four floats. Smaller kinds
        // write only their slice, since extra bytes would be read as the start of the next field.
        Span<byte> raw = stackalloc byte[16];
        switch (kind)
        {
            case FieldKind.Int32:
                BinaryPrimitives.WriteInt32LittleEndian(raw, (int)value);
                output.Write(raw[..4]);
                break;
            case FieldKind.Int64:
                BinaryPrimitives.WriteInt64LittleEndian(raw, (long)value);
                output.Write(raw[..8]);
                break;
            case FieldKind.Single:
                BinaryPrimitives.WriteSingleLittleEndian(raw, (float)value);
                output.Write(raw[..4]);
                break;
            case FieldKind.Double:
                BinaryPrimitives.WriteDoubleLittleEndian(raw, (double)value);
                output.Write(raw[..8]);
                break;
            case FieldKind.Boolean:
                // The reader accepts no byte but 0 or 1 here.
                output.Write([(bool)value ? (byte)1 : (byte)0]);
                break;
            case FieldKind.String:
                output.WriteString((string)value);
                break;
            case FieldKind.Color:
                var rgba = (Vector4)value;
                BinaryPrimitives.WriteSingleLittleEndian(raw, rgba.X);
                BinaryPrimitives.WriteSingleLittleEndian(raw[4..], rgba.Y);
                BinaryPrimitives.WriteSingleLittleEndian(raw[8..], rgba.Z);
                BinaryPrimitives.WriteSingleLittleEndian(raw[12..], rgba.W);
                output.Write(raw);
                break;
            default:
                // A new kind needs a case here and a matching one in BundleReader.ReadField.
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown field kind.");
        }
    }
}
