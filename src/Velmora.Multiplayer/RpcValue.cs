/*
 * Holds a call's argument as a kind and its encoded bytes, so the same form serves for sending,
 * comparing and decoding. Values made locally come through the From overloads, which encode them;
 * those from the wire come through FromWire, which checks them first. The As methods rely on this:
 * they test only the kind, then decode without checking the length. A default value has kind 0 and
 * no bytes; it can be compared and printed, but reading it throws.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velmora.Multiplayer;

/// <summary>The kinds of value a remote call can carry.</summary>
public enum RpcKind : byte
{
    /// <summary>
    /// These numbers travel as the kind byte, so changing one breaks peers that use the old number.
    /// They start at 1, which leaves 0 to mark a default, empty value.
    /// </summary>
    String = 1,
    Int = 2,
    Float = 3,
    Bool = 4,
    Bytes = 5,
}

/// <summary>The one argument of a remote call: a string, 32-bit integer, single-precision number, boolean or byte array.</summary>
public readonly struct RpcValue : IEquatable<RpcValue>
{
    /// <summary>
    /// Null in a default struct, which skips the constructor; read it through Payload, which turns
    /// null into an empty array.
    /// </summary>
    private readonly byte[] payload;

    /// <summary>
    /// Checks nothing, so each caller must pass bytes that fit the kind.
    /// </summary>
    private RpcValue(RpcKind kind, byte[] payload)
    {
        Kind = kind;
        this.payload = payload;
    }

    public RpcKind Kind { get; }

    /// <summary>The encoded form that travels: strings as UTF-8, numbers little-endian, booleans as one byte.</summary>
    internal byte[] Payload => payload ?? [];

    public static RpcValue From(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new(RpcKind.String, Encoding.UTF8.GetBytes(value));
    }

    /// <summary>
    /// 258 becomes the bytes 2, 1, 0, 0, whatever the byte order of the machine.
    /// </summary>
    public static RpcValue From(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return new(RpcKind.Int, bytes);
    }

    public static RpcValue From(float value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(bytes, value);
        return new(RpcKind.Float, bytes);
    }

    public static RpcValue From(bool value) => new(RpcKind.Bool, [value ? (byte)1 : (byte)0]);

    /// <summary>
    /// Keeps the caller's array instead of copying it, so the caller must not change it afterwards.
    /// </summary>
    public static RpcValue From(byte[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new(RpcKind.Bytes, value);
    }

    public static implicit operator RpcValue(string value) => From(value);
    public static implicit operator RpcValue(int value) => From(value);
    public static implicit operator RpcValue(float value) => From(value);
    public static implicit operator RpcValue(bool value) => From(value);
    public static implicit operator RpcValue(byte[] value) => From(value);

    /// <summary>Whether a kind and payload received from the wire form a value.</summary>
    internal static bool IsWellFormed(byte kind, byte[]? payload) => payload is not null && (RpcKind)kind switch
    {
        RpcKind.String or RpcKind.Bytes => true,
        RpcKind.Int or RpcKind.Float => payload.Length == 4,
        RpcKind.Bool => payload.Length == 1 && payload[0] <= 1,
        _ => false,
    };

    /// <summary>
    /// Kind 4 with the single byte 2, or kind 2 with three bytes, throws FormatException. An
    /// accepted array is kept, not copied.
    /// </summary>
    internal static RpcValue FromWire(byte kind, byte[] payload) =>
        IsWellFormed(kind, payload) ? new((RpcKind)kind, payload) : throw new FormatException($"Malformed argument of kind {kind}.");

    public string AsString() => Kind == RpcKind.String ? Encoding.UTF8.GetString(Payload) : throw WrongKind(RpcKind.String);
    public int AsInt() => Kind == RpcKind.Int ? BinaryPrimitives.ReadInt32LittleEndian(Payload) : throw WrongKind(RpcKind.Int);
    public float AsFloat() => Kind == RpcKind.Float ? BinaryPrimitives.ReadSingleLittleEndian(Payload) : throw WrongKind(RpcKind.Float);
    public bool AsBool() => Kind == RpcKind.Bool ? Payload[0] != 0 : throw WrongKind(RpcKind.Bool);
    /// <summary>
    /// Returns a copy, so that a receiver changing its array leaves this value as it was.
    /// </summary>
    public byte[] AsBytes() => Kind == RpcKind.Bytes ? (byte[])Payload.Clone() : throw WrongKind(RpcKind.Bytes);

    /// <summary>The value as a boxed string, int, float, bool or byte array.</summary>
    public object Value => Kind switch
    {
        RpcKind.String => AsString(),
        RpcKind.Int => AsInt(),
        RpcKind.Float => AsFloat(),
        RpcKind.Bool => AsBool(),
        RpcKind.Bytes => AsBytes(),
        _ => throw new InvalidOperationException("Empty value."),
    };

    private InvalidCastException WrongKind(RpcKind wanted) => new($"The argument is {Kind}, not {wanted}.");

    /// <summary>
    /// Compares encoded bytes, so floats differ by bit pattern: 0f and -0f are unequal here, and a
    /// NaN equals one with the same bits.
    /// </summary>
    public bool Equals(RpcValue other) => Kind == other.Kind && Payload.AsSpan().SequenceEqual(other.Payload);
    public override bool Equals(object? obj) => obj is RpcValue other && Equals(other);
    /// <summary>
    /// Equal values have equal lengths, so this agrees with Equals; integers all share one hash and
    /// are told apart by Equals.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Kind, Payload.Length);
    public static bool operator ==(RpcValue a, RpcValue b) => a.Equals(b);
    public static bool operator !=(RpcValue a, RpcValue b) => !a.Equals(b);
    /// <summary>
    /// Kind 0 is tested first because Value throws on it. From(5) prints "Int:5", and three bytes
    /// print "Bytes:3 bytes".
    /// </summary>
    public override string ToString() => Kind == 0 ? "(none)" : $"{Kind}:{(Kind == RpcKind.Bytes ? $"{Payload.Length} bytes" : Value)}";
}
