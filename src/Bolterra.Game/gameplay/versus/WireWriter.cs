/*
 * Packs a message as a type byte followed by fields in call order, little-endian, to be read back
 * in that same order by WireReader. Begin rewinds to the start of the one buffer, so a span taken
 * from Written must be used before the next message is begun. The buffer never grows: a field that
 * does not fit the capacity throws.
 */
using System.Buffers.Binary;
using System.Text;

namespace Bolterra.Versus;

/// <summary>Builds one outgoing message in a reused buffer.</summary>
sealed class WireWriter(int capacity)
{
    readonly byte[] _buffer = new byte[capacity];
    int _length;

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    public WireWriter Begin(VersusMessageType type)
    {
        _length = 0;
        return U8((byte)type);
    }

    public WireWriter U8(byte value)
    {
        _buffer[_length++] = value;
        return this;
    }

    public WireWriter U16(ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(_length), value);
        _length += 2;
        return this;
    }

    public WireWriter I32(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
        return this;
    }

    public WireWriter U64(ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(_buffer.AsSpan(_length), value);
        _length += 8;
        return this;
    }

    public WireWriter Bytes(ReadOnlySpan<byte> value)
    {
        value.CopyTo(_buffer.AsSpan(_length));
        _length += value.Length;
        return this;
    }

    /// <summary>Cuts at a character boundary to fit <paramref name="maxBytes"/>, so what is sent always decodes.</summary>
    public WireWriter String(string value, int maxBytes)
    {
        int chars = value.Length;
        while (chars > 0 && Encoding.UTF8.GetByteCount(value.AsSpan(0, chars)) > maxBytes)
        {
            chars--;
            // Never leaves half a surrogate pair: an emoji of two chars and four bytes, with
            // maxBytes 3, drops to one char and then to none.
            if (chars > 0 && char.IsHighSurrogate(value[chars - 1])) chars--;
        }
        // The text goes one byte further on, leaving room for its length, which is known only
        // afterwards. One byte holds that length, so maxBytes must not exceed 255.
        int length = Encoding.UTF8.GetBytes(value.AsSpan(0, chars), _buffer.AsSpan(_length + 1));
        _buffer[_length] = (byte)length;
        _length += 1 + length;
        return this;
    }
}
