using System.Numerics;

namespace Cratefall.Engine;

/// <summary>Keys of up to four channels over clip time, linearly interpolated; two keys at one time make a step.</summary>
public sealed class KeyframeTrack
{
    private readonly float[] _times;
    private readonly Vector4[] _values;

    public KeyframeTrack(float[] times, Vector4[] values)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        if (times.Length == 0 || times.Length != values.Length)
        {
            throw new ArgumentException("A track needs one value per key and at least one key.", nameof(values));
        }
        _times = times;
        _values = values;
    }

    public int KeyCount => _times.Length;

    /// <summary>Time of the last key.</summary>
    public float EndTime => _times[^1];

    public Vector4 Evaluate(float time)
    {
        if (time <= _times[0]) { return _values[0]; }
        int last = _times.Length - 1;
        if (time >= _times[last]) { return _values[last]; }
        // Last key at or before the time (keys are few: a linear scan is fastest).
        int i = 0;
        while (i < last && _times[i + 1] <= time) { i++; }
        float span = _times[i + 1] - _times[i];
        float u = span > 0f ? (time - _times[i]) / span : 1f;
        return Vector4.Lerp(_values[i], _values[i + 1], u);
    }
}
