using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;

namespace Bolterra.UI;

/// <summary>One choice out of a list, shown by name between a previous and a next button that wrap around.</summary>
public sealed class ChoiceStepper : Behaviour
{
    public Button? _previous;
    public Button? _next;
    public Text? _label;

    [NotCopied] IReadOnlyList<(string Value, string Name)> _options = Array.Empty<(string, string)>();
    [NotCopied] int _index;

    public string? Value => _options.Count == 0 ? null : _options[_index].Value;
    /// <summary>Raised when a step changes the choice.</summary>
    public event Action? Changed;
    public int Count => _options.Count;

    protected override void Awake()
    {
        _previous?.OnClick.AddListener(() => Step(-1));
        _next?.OnClick.AddListener(() => Step(1));
    }

    /// <summary>The choices and the one to show first (the first when <paramref name="selected"/> is not among them).</summary>
    public void SetOptions(IReadOnlyList<(string Value, string Name)> options, string? selected)
    {
        _options = options ?? Array.Empty<(string, string)>();
        _index = 0;
        for (int i = 0; i < _options.Count; i++)
            if (_options[i].Value == selected) _index = i;
        Show();
    }

    public void Step(int direction)
    {
        if (_options.Count == 0) return;
        int was = _index;
        _index = ((_index + direction) % _options.Count + _options.Count) % _options.Count;
        Show();
        if (_index != was) Changed?.Invoke();
    }

    void Show()
    {
        if (_label != null) _label.Value = _options.Count == 0 ? "—" : RichText.Escape(_options[_index].Name);
        bool several = _options.Count > 1;
        if (_previous != null) _previous.Interactable = several;
        if (_next != null) _next.Interactable = several;
    }
}
