using System.Text;
using Bolterra.Engine.Rendering;

namespace Bolterra.Engine.UI;

/// <summary>Where a label's text is cut when it does not fit. Lines that do not fit the height are never drawn.</summary>
public enum TextOverflow
{
    /// <summary>Breaks lines at spaces (inside a word when one word is too long); lines below the box are dropped.</summary>
    Wrap,
    /// <summary>No wrapping; characters past the right edge are cut off.</summary>
    Clip,
    /// <summary>No wrapping; a line too long ends in "…".</summary>
    Ellipsis,
    /// <summary>Wraps; when lines had to be dropped the last shown one ends in "…".</summary>
    WrapEllipsis,
    /// <summary>Wraps, shrinking the size down to the label's minimum until everything fits; then as WrapEllipsis.</summary>
    Shrink,
}
