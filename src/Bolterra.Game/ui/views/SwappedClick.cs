using System.Globalization;
using Bolterra.Configs;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.Engine.Ragdoll;
using Bolterra.UI.Model;
using Common.View;

namespace Bolterra.UI.View;

/// <summary>A click handler a view swaps on a shared button without touching the button's other listeners (its click
/// sound among them).</summary>
sealed class SwappedClick
{
    Action? _current;

    public void Set(Button? button, Action handler)
    {
        if (button == null) return;
        if (_current != null) button.OnClick.RemoveListener(_current);
        _current = handler;
        button.OnClick.AddListener(handler);
    }
}
