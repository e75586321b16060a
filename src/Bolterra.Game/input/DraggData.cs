
/// <summary>A movement in screen pixels.</summary>
public sealed class DraggData
{
    public float x;
    public float y;

    public DraggData() { }
    public DraggData(float x, float y) { this.x = x; this.y = y; }
    /// <summary>
    /// Numbers follow the current culture, so the decimal separator may be a comma.
    /// </summary>
    public override string ToString() => $"({x}, {y})";
}
