namespace Common;

public interface ICurrMaxValues<T>
{
    event EventHandler<EventArgsGeneric<T, T, bool>>? ValueChanged;
    T Value { get; set; }
    T MaxValue { get; }
}

/// <summary>A current value with a fixed maximum (a fighter's health). Writing a different value clamps it at zero
/// from below (not above the maximum) and raises <see cref="ValueChanged"/> with (value, maximum, went up).
/// The argument object is shared between notifications: read it during the call.</summary>
public class CurrMaxValues<T> : ICurrMaxValues<T> where T : IComparable<T>
{
    readonly EventArgsGeneric<T, T, bool> _args = new(default!, default!, false);
    T _currValue = default!;

    public event EventHandler<EventArgsGeneric<T, T, bool>>? ValueChanged;

    public CurrMaxValues(T maxHealth)
    {
        MaxValue = maxHealth;
        Value = maxHealth;
    }

    CurrMaxValues() { }

    public T MaxValue { get; private set; } = default!;

    public T Value
    {
        get => _currValue;
        set
        {
            // Compared before clamping: a negative write onto zero stores zero again and still notifies.
            if (value.CompareTo(_currValue) == 0) return;
            var old = _currValue;
            _currValue = value;
            if (_currValue.CompareTo(default!) < 0) _currValue = default!;
            _args.Initialize(_currValue, MaxValue, _currValue.CompareTo(old) > 0);
            ValueChanged?.Invoke(this, _args);
        }
    }
}
