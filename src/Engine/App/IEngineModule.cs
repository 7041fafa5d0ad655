namespace Cratefall.Engine;

/// <summary>An engine subsystem (physics, animation, audio, UI) hooked into the frame.</summary>
public interface IEngineModule
{
    /// <summary>One physics step, after the behaviours' physics-step callbacks.</summary>
    void FixedStep(float dt) { }

    /// <summary>After each physics step: deliver what the step found (collision callbacks).</summary>
    void AfterFixedStep() { }

    /// <summary>After the per-frame callbacks, before routines.</summary>
    void Update(float dt) { }

    /// <summary>After the after-update callbacks, before drawing.</summary>
    void LateUpdate(float dt) { }

    /// <summary>At the end of the frame, after destructions and scene switches.</summary>
    void EndOfFrame() { }

    void Shutdown() { }
}
