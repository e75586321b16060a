/*
 * Names where text sits in its box.
 */
using System.Text;
using Bolterra.Engine.Rendering;

namespace Bolterra.Engine.UI;

/// <summary>
/// Keep the order: layout reads value / 3 as row, value % 3 as column.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
