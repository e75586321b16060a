using Bolterra.Engine.Platform;
using Common;
using Common.UI.Model;

namespace Bolterra;

/// <summary>Connection to an online back end, which the game does not have: Do starts nothing, so the command never
/// completes. Its handlers are what a back end would call.</summary>
public class InitBackendConnect : Command
{
    const int MaxAttempts = 4;

    int _attempts;

    public override void Do(params object[]? args) { }

    void OnInitialized()
    {
        Log.Info("<<<< OnInitialized >>>>");
        OnDone();
    }

    void OnInitializationFailed()
    {
        _attempts = _attempts >= MaxAttempts ? 0 : _attempts + 1;
    }

    void OnWindowResult(WindowResult result)
    {
        if ((result & WindowResult.TryAgain) != 0) _attempts = 0;
    }
}
