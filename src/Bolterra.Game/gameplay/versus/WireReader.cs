/*
 * Walks a cursor over one received message, taking little-endian numbers and byte runs in the
 * order WireWriter laid them down. A read that lacks bytes returns false with a default value
 * instead of throwing, so callers can chain reads with && and finish with AtEnd to refuse trailing
 * bytes.
 */
using System.Buffers.Binary;
using System.Text;

namespace Bolterra.Versus;

/// <summary>Reads a message from the other side without trusting it: every read says whether the bytes were there.</summary>
ref struct WireReader(ReadOnlySpan<byte> data)
{
    static readonly UTF8Encoding StrictUtf8 = new(false, true);
    readonly ReadOnlySpan<byte> _data = data;
    int _at;

    public readonly bool AtEnd => _at == _data.Length;
    public readonly int Remaining => _data.Length - _at;

    public bool U8(out byte value)
    {
        value = 0;
        if (Remaining < 1) return false;
        value = _data[_at++];
        return true;
    }

    public bool U16(out ushort value)
    {
        value = 0;
        if (Remaining < 2) return false;
        value = BinaryPrimitives.ReadUInt16LittleEndian(_data[_at..]);
        _at += 2;
        return true;
    }

    public bool I32(out int value)
    {
        value = 0;
        if (Remaining < 4) return false;
        value = BinaryPrimitives.ReadInt32LittleEndian(_data[_at..]);
        _at += 4;
        return true;
    }

    public bool U64(out ulong value)
    {
        value = 0;
        if (Remaining < 8) return false;
        value = BinaryPrimitives.ReadUInt64LittleEndian(_data[_at..]);
        _at += 8;
        return true;
    }

    public bool Bytes(int count, out ReadOnlySpan<byte> value)
    {
        value = default;
        // A negative count would pass the length test and make Slice throw, so it is refused
        // first. The span returned is a view into the message, not a copy.
        if (count < 0 || Remaining < count) return false;
        value = _data.Slice(_at, count);
        _at += count;
        return true;
    }

    /// <summary>A length-prefixed UTF-8 string of at most <paramref name="maxBytes"/>; invalid UTF-8 fails.</summary>
    public bool String(int maxBytes, out string value)
    {
        value = "";
        // The length byte stays consumed when a later check fails, so the cursor is not back at
        // the string's start and the message should be given up.
        if (!U8(out byte length) || length > maxBytes || !Bytes(length, out var bytes)) return false;
        try
        {
            value = StrictUtf8.GetString(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }
}
