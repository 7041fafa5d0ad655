using System.Collections;

namespace Cratefall.Engine;

/// <summary>
/// A component with callbacks. Override only what is needed; the frame loop calls the per-frame,
/// after-update and physics-step callbacks only of types that override them.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>Set in content or code; a disabled behaviour receives no per-frame callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (!IsDestroyed && !DestroyRequested && Created)
            {
                World.RefreshBehaviour(this);
            }
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && IsLive;

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool IsLive { get; set; }
    internal int UpdateSlot = -1;
    internal int LateSlot = -1;
    internal int FixedSlot = -1;
    internal int StartSlot = -1;
    internal BehaviourTypeInfo TypeInfo => BehaviourTypeInfo.Of(GetType());

    /// <summary>When the component is created (first time its object is active).</summary>
    protected virtual void OnCreate() { }

    /// <summary>Whenever the behaviour becomes enabled and its object active.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Before the first per-frame callback.</summary>
    protected virtual void OnStart() { }

    /// <summary>Every frame.</summary>
    protected virtual void OnUpdate() { }

    /// <summary>Every frame, after all per-frame callbacks and routines.</summary>
    protected virtual void OnLateUpdate() { }

    /// <summary>Every fixed physics step, before the step.</summary>
    protected virtual void OnFixedUpdate() { }

    /// <summary>When the behaviour is disabled or its object deactivated or destroyed.</summary>
    protected virtual void OnDisable() { }

    /// <summary>When the component is destroyed.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>When a 2D collision of this object's collider begins (delivered after the physics step).</summary>
    protected virtual void OnCollisionBegin2D(Collision2D collision) { }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected virtual void OnAppPause(bool paused) { }

    /// <summary>The application gained (true) or lost (false) focus.</summary>
    protected virtual void OnAppFocus(bool focused) { }

    /// <summary>The application is quitting.</summary>
    protected virtual void OnAppQuit() { }

    // The frame loop and engine modules call the callbacks through these.
    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallStart() => OnStart();
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallFixedUpdate() => OnFixedUpdate();
    internal void CallDisable() => OnDisable();
    internal void CallDestroy() => OnDestroy();
    internal void CallCollisionBegin2D(Collision2D collision) => OnCollisionBegin2D(collision);
    internal void CallAppPause(bool paused) => OnAppPause(paused);
    internal void CallAppFocus(bool focused) => OnAppFocus(focused);
    internal void CallAppQuit() => OnAppQuit();

    /// <summary>Starts a timed routine owned by this behaviour. It ends with the behaviour or when its object is deactivated.</summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (!IsActiveAndEnabled && !(IsLive && Created))
        {
            Log.Warning($"Routine not started: '{Name}' is inactive.");
            Routine dead = new(this, steps, Time.FrameCount);
            dead.Finish();
            return dead;
        }
        return World.Routines.Start(this, steps);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls a public or private parameterless method of this behaviour by name after a delay.</summary>
    public void InvokeLater(string method, float seconds)
    {
        System.Reflection.MethodInfo? m = GetType().GetMethod(method,
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            Type.EmptyTypes);
        if (m is null)
        {
            Log.Error($"'{GetType().Name}' has no method '{method}'.");
            return;
        }
        StartRoutine(Delayed(m, seconds));
    }

    private IEnumerator Delayed(System.Reflection.MethodInfo m, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        m.Invoke(this, null);
    }
}
