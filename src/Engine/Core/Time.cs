namespace Cratefall.Engine;

/// <summary>Frame time as the game reads it. Inside physics-step callbacks the delta is the fixed step.</summary>
public static class Time
{
    /// <summary>The largest frame delta; a stall never advances the simulation by more.</summary>
    public const float MaxDelta = 1f / 3f;

    private static float _frameDelta;
    private static bool _inFixed;

    /// <summary>Seconds of this frame (the fixed step inside physics-step callbacks), clamped.</summary>
    public static float DeltaTime => _inFixed ? FixedDeltaTime : _frameDelta;

    /// <summary>Seconds of this frame, unclamped and unscaled.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>The fixed physics step (default 0.02 s).</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Seconds since start, advancing by the clamped frame deltas.</summary>
    public static float TimeSinceStart => (float)TimeSinceStartDouble;

    internal static double TimeSinceStartDouble { get; private set; }

    /// <summary>Seconds since start of the current fixed step (inside physics callbacks) or of the frame.</summary>
    public static float FixedTime { get; private set; }

    /// <summary>Real seconds since start, unaffected by clamping.</summary>
    public static float RealtimeSinceStart { get; private set; }

    public static int FrameCount { get; private set; }

    /// <summary>How far the frame is between the last fixed step and the next one (0..1), for interpolation.</summary>
    public static float FixedInterpolation { get; internal set; }

    internal static void Reset()
    {
        _frameDelta = 0;
        _inFixed = false;
        UnscaledDeltaTime = 0;
        FixedDeltaTime = 0.02f;
        TimeSinceStartDouble = 0;
        FixedTime = 0;
        RealtimeSinceStart = 0;
        FrameCount = 0;
        FixedInterpolation = 0;
    }

    internal static void BeginFrame(float rawDelta)
    {
        UnscaledDeltaTime = rawDelta;
        _frameDelta = Math.Clamp(rawDelta, 0f, MaxDelta);
        TimeSinceStartDouble += _frameDelta;
        RealtimeSinceStart += rawDelta;
        FrameCount++;
    }

    internal static void EnterFixed(float fixedTime)
    {
        _inFixed = true;
        FixedTime = fixedTime;
    }

    internal static void ExitFixed() => _inFixed = false;
}
