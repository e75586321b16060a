using Common.UI.Model;
using Dispatcher;

namespace Common.UI;

/// <summary>The window of the game's own values.</summary>
public interface IWindow : IWindow<LogicAtomWindow, WindowResult> { }
