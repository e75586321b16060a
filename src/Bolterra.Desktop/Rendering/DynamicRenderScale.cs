namespace Bolterra.Desktop.Rendering;

/// <summary>Holds the frame budget by changing the 3D pass's render scale: down when frames run long (by the square
/// root of the overrun, since the cost is in pixels), up a step when there is clear room. Under vsync a frame never
/// looks shorter than the budget, so after a while of frames on budget it tries a step up, and backs off for longer
/// each time that step proves too much.</summary>
public sealed class DynamicRenderScale
{
    public const float Min = 0.5f, Max = 1f, Step = 0.05f;
    const double Interval = 0.3, ProbeAfter = 2.0;

    double _smoothed = -1, _sinceChange, _onBudgetFor, _probeWait = ProbeAfter;
    bool _probing;

    public float Scale { get; private set; } = Max;

    public void Reset(float scale = Max)
    {
        Scale = Quantize(scale);
        _smoothed = -1;
        _sinceChange = _onBudgetFor = 0;
        _probeWait = ProbeAfter;
        _probing = false;
    }

    /// <summary>One frame's work in seconds against the budget (1/60 s for 60 fps); returns the scale to use.</summary>
    public float Update(double frameSeconds, double budgetSeconds)
    {
        if (!(frameSeconds > 0) || !(budgetSeconds > 0)) return Scale;
        // A frame after a stall (loading, a window drag) says nothing about the pass.
        frameSeconds = Math.Min(frameSeconds, budgetSeconds * 4);
        _smoothed = _smoothed < 0 ? frameSeconds : _smoothed + 0.15 * (frameSeconds - _smoothed);
        _sinceChange += frameSeconds;
        _onBudgetFor = _smoothed <= budgetSeconds * 1.05 ? _onBudgetFor + frameSeconds : 0;
        if (_sinceChange < Interval) return Scale;

        float next = Scale;
        if (_smoothed > budgetSeconds * 1.1)
        {
            next = Math.Min(Scale - Step, Scale * (float)Math.Sqrt(budgetSeconds / _smoothed));
            if (_probing) { _probeWait = Math.Min(_probeWait * 2, 60); _probing = false; }
        }
        else if (_smoothed < budgetSeconds * 0.8) next = Scale + Step;
        else if (_onBudgetFor >= _probeWait && Scale < Max)
        {
            next = Scale + Step;
            _probing = true;
            _onBudgetFor = 0;
        }
        else if (_probing && _onBudgetFor >= 1.0) { _probing = false; _probeWait = ProbeAfter; }
        next = Quantize(next);
        if (next != Scale)
        {
            Scale = next;
            _sinceChange = 0;
            // The new size's frames start the average afresh.
            _smoothed = -1;
        }
        return Scale;
    }

    static float Quantize(float s) => Math.Clamp(MathF.Round(s / Step) * Step, Min, Max);
}
