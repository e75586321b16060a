namespace Bolterra.Versus;

/// <summary>One side's commands, one fixed-size command per tick from tick 0, in one growing buffer.</summary>
sealed class TickCommandLog(int commandSize)
{
    byte[] _bytes = new byte[commandSize * 64 * 60];

    public int Count { get; private set; }

    public ReadOnlySpan<byte> this[int tick] => _bytes.AsSpan(tick * commandSize, commandSize);

    public void Append(ReadOnlySpan<byte> command)
    {
        if ((Count + 1) * commandSize > _bytes.Length) Array.Resize(ref _bytes, _bytes.Length * 2);
        command.CopyTo(_bytes.AsSpan(Count * commandSize));
        Count++;
    }
}
