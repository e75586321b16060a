namespace Dispatcher;

/// <summary>A small global typed broker: publish by type, synchronous delivery to every subscriber of that type in
/// subscription order. Subscribing during a delivery takes effect from the next publication.</summary>
public sealed class MessageBroker
{
    /// <summary>The process-wide broker of the sound channel.</summary>
    public static readonly MessageBroker Default = new();

    readonly Dictionary<Type, object> _subjects = new();

    public void Publish<T>(T message) => Subject<T>(create: false)?.Publish(message);

    public IObservable<T> Receive<T>() => Subject<T>(create: true)!;

    /// <summary>Number of live subscriptions to T (for diagnostics and tests).</summary>
    public int SubscriberCount<T>() => Subject<T>(create: false)?.Count ?? 0;

    TypedSubject<T>? Subject<T>(bool create)
    {
        lock (_subjects)
        {
            if (_subjects.TryGetValue(typeof(T), out var s)) return (TypedSubject<T>)s;
            if (!create) return null;
            var created = new TypedSubject<T>();
            _subjects[typeof(T)] = created;
            return created;
        }
    }

    sealed class TypedSubject<T> : IObservable<T>
    {
        // The broker is shared by every host of the process (tests run several at once): changes are locked,
        // publications read the current array without a lock.
        readonly object _gate = new();
        IObserver<T>[] _observers = Array.Empty<IObserver<T>>();

        public int Count => _observers.Length;

        public IDisposable Subscribe(IObserver<T> observer)
        {
            ArgumentNullException.ThrowIfNull(observer);
            lock (_gate) _observers = [.. _observers, observer];
            return new Subscription(this, observer);
        }

        public void Publish(T message)
        {
            // Arrays are replaced, never changed, so the walk sees the subscribers of the moment it began.
            var observers = _observers;
            foreach (var o in observers) o.OnNext(message);
        }

        void Remove(IObserver<T> observer)
        {
            lock (_gate)
            {
                int i = Array.IndexOf(_observers, observer);
                if (i < 0) return;
                var list = _observers.ToList();
                list.RemoveAt(i);
                _observers = list.ToArray();
            }
        }

        sealed class Subscription(TypedSubject<T> subject, IObserver<T> observer) : IDisposable
        {
            bool _disposed;
            public void Dispose()
            {
                if (_disposed) return;
                _disposed = true;
                subject.Remove(observer);
            }
        }
    }
}

public static class ObservableExtensions
{
    /// <summary>Subscribes a plain callback to a stream.</summary>
    public static IDisposable Subscribe<T>(this IObservable<T> source, Action<T> onNext)
    {
        ArgumentNullException.ThrowIfNull(onNext);
        return source.Subscribe(new ActionObserver<T>(onNext));
    }

    sealed class ActionObserver<T>(Action<T> onNext) : IObserver<T>
    {
        public void OnNext(T value) => onNext(value);
        public void OnError(Exception error) { }
        public void OnCompleted() { }
    }
}
