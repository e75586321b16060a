/*
 * Puts the caller's ready-made star and coin strings into their labels, escaped so that markup in
 * them is not interpreted.
 */
using System.Globalization;
using Bolterra.Configs;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.Engine.Ragdoll;
using Bolterra.UI.Model;
using Common.View;

namespace Bolterra.UI.View;

/// <summary>The star and coin counter on top of an inventory.</summary>
public sealed class UIHudView : Behaviour
{
    public Text? _starsValue;
    public Text? _coinsValue;

    public void Setup(string starsValue, string coinsValue)
    {
        // Null becomes an empty string before escaping; a missing label is skipped and the other
        // still filled.
        if (_starsValue != null) _starsValue.Value = RichText.Escape(starsValue ?? "");
        if (_coinsValue != null) _coinsValue.Value = RichText.Escape(coinsValue ?? "");
    }
}
