using System.Buffers;

namespace Dispatcher;

/// <summary>Everything that travels on the bus.</summary>
public interface IMessage { }

public interface IEventBroadcaster
{
    void RaiseEvent(IMessage args);
}

public interface IEventReceiver
{
    void Register<TMessage>(Action<TMessage> handler) where TMessage : IMessage;
    void UnRegister<TMessage>(Action<TMessage> handler) where TMessage : IMessage;
}

/// <summary>A typed publish/subscribe bus: handlers of the exact run-time class of a message run at once, the most
/// recently registered first, before RaiseEvent returns. No matching by base class.</summary>
public abstract class BaseDispatcher : IEventBroadcaster, IEventReceiver
{
    /// <summary>One registration. A removed entry stays marked so that a delivery under way skips it.</summary>
    protected sealed class HandlerEntry
    {
        public HandlerEntry(Delegate handler, Action<IMessage> invoke) { Handler = handler; Invoke = invoke; }
        public Delegate Handler { get; }
        public Action<IMessage> Invoke { get; }
        public bool Removed { get; set; }
    }

    protected readonly Dictionary<Type, List<HandlerEntry>> _dicEvents = new();

    public void Register<TMessage>(Action<TMessage> handler) where TMessage : IMessage
    {
        if (handler == null) return;
        var key = typeof(TMessage);
        if (!_dicEvents.TryGetValue(key, out var list))
        {
            list = new List<HandlerEntry>();
            _dicEvents[key] = list;
        }
        list.Add(new HandlerEntry(handler, message => handler((TMessage)message)));
    }

    public void UnRegister<TMessage>(Action<TMessage> handler) where TMessage : IMessage
    {
        if (handler == null) return;
        if (!_dicEvents.TryGetValue(typeof(TMessage), out var list)) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!SameHandler(list[i].Handler, handler)) continue;
            list[i].Removed = true;
            list.RemoveAt(i);
        }
    }

    /// <summary>Identity is the bound object and the method name, so a fresh delegate of the same method matches.</summary>
    static bool SameHandler(Delegate a, Delegate b) =>
        ReferenceEquals(a.Target, b.Target) && string.Equals(a.Method.Name, b.Method.Name, StringComparison.Ordinal);

    public void RaiseEvent(IMessage args)
    {
        if (args == null) return;
        if (!_dicEvents.TryGetValue(args.GetType(), out var list) || list.Count == 0) return;

        // The walk goes over the registrations present when the raise began, newest first. Handlers added during
        // the delivery wait for the next message; handlers removed during it (by themselves or by another handler)
        // are skipped, so nobody is called twice and the walk never runs past the list.
        int count = list.Count;
        var snapshot = ArrayPool<HandlerEntry>.Shared.Rent(count);
        list.CopyTo(snapshot);
        try
        {
            for (int i = count - 1; i >= 0; i--)
            {
                var entry = snapshot[i];
                if (entry.Removed) continue;
                entry.Invoke(args);
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<HandlerEntry>.Shared.Return(snapshot);
        }
    }

    /// <summary>Whether the bus holds a handler list for the type (it keeps it once created, even when empty).</summary>
    internal bool HasListFor(Type messageType) => _dicEvents.ContainsKey(messageType);

    internal int HandlerCount(Type messageType) => _dicEvents.TryGetValue(messageType, out var list) ? list.Count : 0;
}

/// <summary>The game's one message bus.</summary>
public sealed class SystemDispatcher : BaseDispatcher { }
