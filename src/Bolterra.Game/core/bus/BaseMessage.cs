using Common.Models;

namespace Dispatcher;

/// <summary>Base of the bus's messages. A message is also a model, so it can be handed on to a state or a window.</summary>
public abstract class BaseMessage : IMessage, IBaseModel
{
    protected BaseMessage() { }
}

/// <summary>A message of the broker channel: one shared instance per type, refilled and published again for each use.</summary>
public abstract class BaseMessage<T> : BaseMessage where T : BaseMessage<T>, new()
{
    /// <summary>The one shared instance of T, created the first time the type is used.</summary>
    public static readonly T Message = new();

    /// <summary>Hands this object, typed as T, to every subscriber of T, in subscription order, before returning.</summary>
    public void PublishSelf() => MessageBroker.Default.Publish((T)this);

    /// <summary>The stream of T messages on the broker.</summary>
    public static IObservable<T> Receive() => MessageBroker.Default.Receive<T>();
}
