using Bolterra.Engine.Hosting;
using Common;
using Dispatcher;

namespace Bolterra.Analytics;

/// <summary>Forwards the fight events of the bus to the engine's analytics sink, and asks it to write its buffer
/// whenever the application is paused, resumed or quit.</summary>
public sealed class Analytics
{
    public Analytics(IEventReceiver receiver, IApplication application)
    {
        application.ApplicationPause += (_, _) => Flush();
        application.ApplicationQuit += (_, _) => Flush();
        // Registration is by exact class: every event class needs its own.
        receiver.Register<LevelStartedEvent>(Report);
        receiver.Register<LevelFinishedEvent>(Report);
    }

    static void Report(BaseAnalyticsEvent e) => EngineHost.Current?.Analytics.Report(e.EventName, e.Data!);

    static void Flush() => EngineHost.Current?.Analytics.Flush();
}
