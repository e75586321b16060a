namespace Bolterra.Engine.Assets;

/// <summary>Broken shipped data: a malformed asset or a missing template. Start-up ends with exit code 3 naming it.</summary>
public sealed class AssetFormatException : Exception
{
    public AssetFormatException(string asset, int line, string reason, Exception? inner = null)
        : base(line > 0 ? $"{asset}:{line}: {reason}" : $"{asset}: {reason}", inner)
    {
        Asset = asset;
        Line = line;
        Reason = reason;
    }

    public string Asset { get; }
    public int Line { get; }
    public string Reason { get; }
}
