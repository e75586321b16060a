using System.Collections;
using Bolterra.Engine.Timing;
using Bolterra.Engine.UI;
using Common.View;

namespace Bolterra.UI.View;

/// <summary>The game over view: a message, and a timer that calls back after some seconds of real time. No window
/// shows it.</summary>
public sealed class UIGameOverView : BaseView
{
    public Text? _text;

    public void SetMessage(string message)
    {
        if (_text != null) _text.Value = message ?? "";
    }

    public void InitTimer(float time, Action? done) => StartRoutine(Wait(time, done));

    static IEnumerator Wait(float time, Action? done)
    {
        yield return new WaitForSecondsRealtime(time);
        done?.Invoke();
    }
}
