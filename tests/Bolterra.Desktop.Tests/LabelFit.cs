using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;

namespace Bolterra.Desktop.Tests;

static class LabelFit
{
    /// <summary>Labels that need more room than they have (they would be shrunk or cut). Labels that wrap are
    /// meant to take several lines and are left out.</summary>
    public static IEnumerable<string> Crowded(SceneObject view)
    {
        foreach (var t in view.GetComponentsInChildren<Text>())
        {
            if (!t.SceneObject.ActiveInHierarchy || t.DisplayedText.Length == 0) continue;
            if (t.Overflow is TextOverflow.Wrap or TextOverflow.WrapEllipsis) continue;
            var rect = t.RectTransform.Rect;
            float width = rect.Width, height = rect.Height;
            var need = t.GetPreferredSize();
            if (need.X > width + 1 || need.Y > height + 1)
                yield return $"{t.SceneObject.Name} \"{t.DisplayedText}\" needs {need.X}x{need.Y}, has {width:0}x{height:0}";
        }
    }
}
