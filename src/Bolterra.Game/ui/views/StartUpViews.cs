using System.Collections;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Timing;
using Bolterra.Engine.UI;
using Common.View;

namespace Bolterra.UI.View;

/// <summary>The loading screen's view: it fills its bar over one second of game time from its start and then calls
/// <see cref="Done"/>, once.</summary>
public sealed class UILoaderView : BaseView
{
    /// <summary>Seconds of game time from the view's start to its report.</summary>
    public const float Duration = 1f;

    public Action? Done;
    /// <summary>Work for what follows the loader, done two frames into its second (once it is on screen): the time
    /// runs on whatever that work costs.</summary>
    public Action? Prepare;
    public Slider? _progress;
    public Text? _percent;
    float _startedAt = -1f;

    protected override void Start()
    {
        _startedAt = Time.Elapsed;
        SetProgress(0f);
        StartRoutine(WaitThenReport());
        StartRoutine(PrepareOnceShown());
    }

    IEnumerator PrepareOnceShown()
    {
        yield return null;
        yield return null;
        Prepare?.Invoke();
    }

    IEnumerator WaitThenReport()
    {
        yield return new WaitForSeconds(Duration);
        SetProgress(1f);
        Done?.Invoke();
    }

    protected override void Update()
    {
        if (_startedAt >= 0f) SetProgress((Time.Elapsed - _startedAt) / Duration);
    }

    void SetProgress(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        _progress?.SetValueWithoutNotify(t);
        if (_percent != null) _percent.Value = $"{(int)MathF.Round(t * 100f)}%";
    }
}

/// <summary>The user-agreement consent's view: the agreement text in a scroll view under the title "LICENSE", with
/// accept and decline buttons that report to whoever is bound to <see cref="Accepted"/> and <see cref="Declined"/>.</summary>
public sealed class UIPolicy : BaseView
{
    public const string TextResource = "license/license";
    public const string TitleText = "LICENSE";

    public Button? _accept;
    public Button? _decline;
    public Text? _content;
    public Text? _title;
    public Action? Accepted;
    public Action? Declined;

    protected override void Awake()
    {
        base.Awake();
        var text = Resources.LoadText(TextResource);
        bool missing = text == null;
        Log.Info(missing ? "True" : "False");
        // The player must not be asked to accept words they cannot read: a build without them is broken.
        if (missing) throw new AssetFormatException(TextResource, 0, "the agreement text is missing");
        if (_content != null) _content.Value = RichText.Escape(text!.Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd());
        if (_title != null) _title.Value = TitleText;
        _accept?.OnClick.AddListener(() => Accepted?.Invoke());
        _decline?.OnClick.AddListener(() => Declined?.Invoke());
    }
}

/// <summary>The message box's view: a header, a message and a row of coloured buttons, all hidden at first.</summary>
public sealed class UIMessage : BaseView
{
    public Text? _header;
    public Text? _message;
    public UIButton[] _buttons = Array.Empty<UIButton>();
    /// <summary>Called with the index of a pressed button.</summary>
    public Action<int>? ButtonClicked;
    [Bolterra.Engine.Scene.NotCopied] bool _buttonsSet;

    protected override void Awake()
    {
        base.Awake();
        for (int i = 0; i < _buttons.Length; i++)
        {
            int index = i;
            _buttons[i].Button?.OnClick.AddListener(() => ButtonClicked?.Invoke(index));
        }
        // A view made inside a scene that is still loading wakes after its controller filled it: keep that.
        if (!_buttonsSet) DisableAllButtons();
    }

    public int CountButtons => _buttons.Length;

    public void SetHeader(string header)
    {
        if (_header != null) _header.Value = header ?? "";
    }

    public void SetMessage(string message)
    {
        if (_message != null) _message.Value = message ?? "";
    }

    public void DisableAllButtons()
    {
        _buttonsSet = true;
        foreach (var b in _buttons) b.SceneObject.SetActive(false);
    }

    public void EnableButton(int i)
    {
        ButtonAt(i).SceneObject.SetActive(true);
        _buttonsSet = true;
    }

    public void SetButton(int i, string buttonText, Color color)
    {
        var b = ButtonAt(i);
        b.SetColor(color);
        b.SetText(buttonText);
        if (b._text != null) b._text.Color = UITheme.TextOn(color);
    }

    public void SetButtonInteractable(int i, bool isInteractable) => ButtonAt(i).SetInteractable(isInteractable);

    public void DisableHeader() { }
    public void EnableHeader() { }

    UIButton ButtonAt(int i) =>
        (uint)i < (uint)_buttons.Length ? _buttons[i] : throw new ArgumentOutOfRangeException(nameof(i), $"The message box has buttons 0 to {_buttons.Length - 1}.");
}
