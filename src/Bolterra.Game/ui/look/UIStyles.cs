namespace Bolterra.UI;

/// <summary>How a panel looks.</summary>
public enum PanelStyle
{
    /// <summary>A dialog or window body: raised, rounded, with an edge.</summary>
    Window,
    /// <summary>A card inside a window.</summary>
    Card,
    /// <summary>A sunken well for lists and long text.</summary>
    Inset,
    /// <summary>A full-screen dimmer behind a dialog; it takes the clicks meant for what lies below.</summary>
    Scrim,
}

/// <summary>How a button looks: the one call to action, a neutral choice, or a destructive one.</summary>
public enum ButtonStyle { Primary, Secondary, Danger }
