using Bolterra.Engine.Timing;
using Common;

namespace Common
{
    public enum TimerType
    {
        Undefined = 0,
        Lobby = 1,
        BeforeStartGame = 2,
        Zone = 3,
        ZonePause = 4,
        SaveUser = 5,
        Second = 6,
        ServerTime = 7,
    }

    /// <summary>A two-part key: a kind and a number.</summary>
    public class ComplexKey<TKey, TVal>
    {
        public TKey key;
        public TVal val;

        public ComplexKey(TKey type, TVal id)
        {
            key = type;
            val = id;
        }

        /// <summary>The number, a space, then the kind: "0 SaveUser".</summary>
        public override string ToString() => $"{val} {key}";
    }

    /// <summary>Equality of two-part keys by both parts; the hash is the number's hash XOR the kind's.</summary>
    public class ComplexKeyComparer<TType, TID> : IEqualityComparer<ComplexKey<TType, TID>>
    {
        public bool Equals(ComplexKey<TType, TID>? x, ComplexKey<TType, TID>? y)
        {
            if (ReferenceEquals(x, y)) return true;
            if (x is null || y is null) return false;
            return EqualityComparer<TID>.Default.Equals(x.val, y.val) && EqualityComparer<TType>.Default.Equals(x.key, y.key);
        }

        public int GetHashCode(ComplexKey<TType, TID> obj) =>
            (obj.val is null ? 0 : EqualityComparer<TID>.Default.GetHashCode(obj.val)) ^
            (obj.key is null ? 0 : EqualityComparer<TType>.Default.GetHashCode(obj.key));
    }

    public interface ITimersManager<TTimerType>
    {
        event EventHandler<EventArgsGeneric<ComplexKey<TTimerType, int>>>? TimerAdded;
        void RemoveTimer(ComplexKey<TTimerType, int>? key);
        void AddTimer(Timer timer);
        Timer? GetTimer(ComplexKey<TTimerType, int> key);
        void Pause(ComplexKey<TTimerType, int> key);
        void Resume(ComplexKey<TTimerType, int> key);
        void Pause();
        void Resume();
        void Clear();
    }

    /// <summary>Owns the registered timers and ticks them on the game loop's physics-step tick. Timers added while the
    /// loop runs wait until the end of the next tick, so the set never changes while it is walked.</summary>
    public class TimersManager : ITimersManager<TimerType>
    {
        public event EventHandler<EventArgsGeneric<ComplexKey<TimerType, int>>>? TimerAdded;

        bool IsPause;
        readonly IGameLoop _gameLoop;
        readonly ProcessingBatchCommands _timerCommand;
        readonly Dictionary<ComplexKey<TimerType, int>, Timer> _timers;
        readonly List<Timer> toAdd;
        readonly List<ComplexKey<TimerType, int>> _toRemove = new();
        bool _clearRequested;

        public TimersManager(IGameLoop gameLoop)
        {
            _gameLoop = gameLoop;
            _timerCommand = new ProcessingBatchCommands();
            _timers = new Dictionary<ComplexKey<TimerType, int>, Timer>(new ComplexKeyComparer<TimerType, int>());
            toAdd = new List<Timer>();
            _gameLoop.TickFixed += OnTickFixed;
        }

        /// <summary>Number of registered timers (not counting those waiting to be registered).</summary>
        public int Count => _timers.Count;

        public void AddTimer(Timer timer)
        {
            ArgumentNullException.ThrowIfNull(timer);
            if (_gameLoop.IsRun) toAdd.Add(timer);
            else _timers[timer.Key] = timer;
        }

        public void RemoveTimer(ComplexKey<TimerType, int>? key)
        {
            if (key == null) return;
            if (_timers.TryGetValue(key, out var timer)) timer.IsExpired = true;
        }

        public Timer? GetTimer(ComplexKey<TimerType, int> key) => key != null && _timers.TryGetValue(key, out var t) ? t : null;

        public void Pause(ComplexKey<TimerType, int> key) => throw new NotSupportedException("Pausing a timer is not implemented.");
        public void Resume(ComplexKey<TimerType, int> key) => throw new NotSupportedException("Resuming a timer is not implemented.");
        public void Pause() => throw new NotSupportedException("Pausing the timers is not implemented.");
        public void Resume() => throw new NotSupportedException("Resuming the timers is not implemented.");

        /// <summary>Empties the timers at once, or, when called from inside a tick (a timer's handler), at the end of that
        /// tick, so the set is never changed while it is walked. Timers waiting to be registered are dropped too.</summary>
        public void Clear()
        {
            if (_ticking) { _clearRequested = true; return; }
            _timers.Clear();
            toAdd.Clear();
        }

        bool _ticking;

        void OnTickFixed(object? sender, EventArgs e)
        {
            if (IsPause) return;
            _ticking = true;
            try
            {
                _toRemove.Clear();
                foreach (var pair in _timers)
                {
                    var timer = pair.Value;
                    if (timer.IsExpired && timer.IsRemovable) _toRemove.Add(pair.Key);
                    else if (timer.Enabled) timer.Tick();
                }
            }
            finally { _ticking = false; }
            foreach (var key in _toRemove) _timers.Remove(key);
            _toRemove.Clear();

            if (_clearRequested)
            {
                _clearRequested = false;
                _timers.Clear();
                toAdd.Clear();
                return;
            }
            if (toAdd.Count > 0)
            {
                for (int i = 0; i < toAdd.Count; i++)
                {
                    var timer = toAdd[i];
                    _timers[timer.Key] = timer;
                    TimerAdded?.Invoke(this, new EventArgsGeneric<ComplexKey<TimerType, int>>(timer.Key));
                }
                toAdd.Clear();
            }
        }
    }
}

/// <summary>Counts an interval of game time down on the timers manager's tick and reports elapse and progress.</summary>
public class Timer
{
    bool _removable = true;
    double _time;
    bool _enabled;
    double _intevalProgress = 1.0;
    double _progressTime;

    public event EventHandler<EventArgsGeneric<float>>? Elapsed;
    public event EventHandler<EventArgsGeneric<double>>? Progress;
    public event EventHandler<EventArgsGeneric<double>>? TimeChanged;
    public event EventHandler<EventArgsGeneric<TimerType, int>>? TimerStarted;
    public event EventHandler<EventArgsGeneric<TimerType, int>>? TimerStopped;

    public Timer(double interval, TimerType type, int id, bool removable) : this(interval, new ComplexKey<TimerType, int>(type, id), removable) { }

    public Timer(double interval, ComplexKey<TimerType, int> key, bool removable) : this()
    {
        Interval = interval;
        Key = key;
        _removable = removable;
    }

    Timer() { Key = null!; }

    public ComplexKey<TimerType, int> Key { get; }
    public bool IsExpired { get; set; }
    public bool IsRemovable => _removable;
    public bool AutoReset { get; set; }
    public double Interval { get; set; }

    /// <summary>Seconds left in the current interval.</summary>
    public double CurrentTime { get => _time; set => _time = value; }
    public bool Enabled { get => _enabled; set => _enabled = value; }
    /// <summary>Seconds between two progress reports; 0 or less reports at every tick.</summary>
    public double IntevalProgress { get => _intevalProgress; set => _intevalProgress = value; }

    /// <summary>Enables the timer if its interval is positive, and reports the start either way. The time left is not
    /// reset: without <see cref="BeginInit"/> a timer elapses at its first tick.</summary>
    public void Start()
    {
        Enabled = Interval > 0;
        OnStarted();
    }

    public void Stop()
    {
        Enabled = false;
        OnStopped();
    }

    public void BeginInit()
    {
        IsExpired = false;
        _time = Interval;
        _progressTime = _intevalProgress;
    }

    public void EndInit() { }

    public void Close()
    {
        if (!AutoReset) IsExpired = true;
    }

    public void Tick()
    {
        if (!Enabled) return;
        double delta = Time.DeltaTime;
        _time -= delta;
        if (_time <= 0)
        {
            float elapsed = (float)(Interval - _time);
            if (AutoReset)
            {
                _time = Interval;
                IsExpired = false;
                _progressTime = _intevalProgress;
            }
            else IsExpired = true;
            OnElapsed(elapsed);
        }
        if (_intevalProgress > 0)
        {
            _progressTime -= delta;
            if (_progressTime > 0) return;
            _progressTime = _intevalProgress;
        }
        OnProgress(1 - _time / Interval);
        OnTimeChanged(_time);
    }

    protected virtual void OnElapsed(float elapsed) => Elapsed?.Invoke(this, new EventArgsGeneric<float>(elapsed));
    protected virtual void OnProgress(double progress) => Progress?.Invoke(this, new EventArgsGeneric<double>(progress));
    protected virtual void OnTimeChanged(double time) => TimeChanged?.Invoke(this, new EventArgsGeneric<double>(time));
    protected virtual void OnStarted() => TimerStarted?.Invoke(this, new EventArgsGeneric<TimerType, int>(Key.key, Key.val));
    protected virtual void OnStopped() => TimerStopped?.Invoke(this, new EventArgsGeneric<TimerType, int>(Key.key, Key.val));
}
