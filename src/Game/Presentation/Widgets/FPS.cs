/*
 * Counts updates over roughly one second and writes the total to a text. OnCreate disables both
 * the component and the text, so both must be enabled to see a reading.
 */
using System.Globalization;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>A frame counter, switched off in this build.</summary>
public class FPS : Behaviour
{
    public Text? _tFPS;
    public int _cnt;
    public float _second;

    public FPS()
    {
        _second = 1f;
    }

    protected override void OnCreate()
    {
        Enabled = false;
        if (_tFPS != null)
        {
            _tFPS.Enabled = false;
        }
    }

    protected override void OnUpdate()
    {
        // Unscaled time keeps the measurement independent of the game's time scale.
        _second -= Time.UnscaledDeltaTime;
        _cnt++;
        if (_second <= 0f)
        {
            _tFPS!.Value = _cnt.ToString(CultureInfo.InvariantCulture);
            _cnt = 0;
            _second = 1f;
        }
    }
}
