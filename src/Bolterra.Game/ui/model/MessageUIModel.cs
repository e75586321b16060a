using Common.UI.Model;
using Bolterra.Engine.Rendering;

namespace Bolterra.UI.Model;

/// <summary>One button of a message box: its caption, its colour, and whether it dismisses the dialog.</summary>
public sealed record MessageButton(string Text, Color Color, bool Cancels = false);

/// <summary>What a message box shows: a header, a message and its buttons, in order.</summary>
public sealed class MessageUIModel : BaseWindowModel
{
    public MessageUIModel(string header, string message, params MessageButton[] buttons) : base(LogicAtomWindow.Message, 0, false)
    {
        Header = header ?? "";
        Message = message ?? "";
        Buttons = buttons ?? Array.Empty<MessageButton>();
    }

    public string Header { get; }
    public string Message { get; }
    public IReadOnlyList<MessageButton> Buttons { get; }
}
