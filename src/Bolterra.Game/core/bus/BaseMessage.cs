using Bolterra.Engine.Hosting;
using Common.Models;

namespace Dispatcher;

/// <summary>Base of the bus's messages. A message is also a model, so it can be handed on to a state or a window.</summary>
public abstract class BaseMessage : IMessage, IBaseModel
{
    protected BaseMessage() { }
}

/// <summary>A message of the broker channel: one shared instance per type, refilled and published again for each use.
/// The broker serves the whole process; the shared instance is one per thread, as a game runs on one thread and
/// games side by side (tests) must not refill each other's message between the filling and the publishing.</summary>
public abstract class BaseMessage<T> : BaseMessage where T : BaseMessage<T>, new()
{
    [ThreadStatic] static T? s_message;

    /// <summary>The one shared instance of T (of this thread), created the first time the type is used.</summary>
    public static T Message => s_message ??= new T();

    /// <summary>Hands this object, typed as T, to every subscriber of T, in subscription order, before returning.</summary>
    public void PublishSelf() => MessageBroker.Default.Publish((T)this);

    /// <summary>The stream of T messages on the broker, whoever publishes them.</summary>
    public static IObservable<T> Receive() => MessageBroker.Default.Receive<T>();

    /// <summary>The T messages published while <paramref name="host"/> is the current one: what one game hears.</summary>
    public static IObservable<T> ReceiveOn(EngineHost host) => new OnHost(host);

    sealed class OnHost(EngineHost host) : IObservable<T>
    {
        public IDisposable Subscribe(IObserver<T> observer) => Receive().Subscribe(new Filter(host, observer));

        sealed class Filter(EngineHost host, IObserver<T> inner) : IObserver<T>
        {
            public void OnNext(T value) { if (EngineHost.Current == host) inner.OnNext(value); }
            public void OnError(Exception error) => inner.OnError(error);
            public void OnCompleted() => inner.OnCompleted();
        }
    }
}
