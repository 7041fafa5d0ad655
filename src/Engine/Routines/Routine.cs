using System.Collections;

namespace Cratefall.Engine;

/// <summary>A running timed routine. It belongs to the behaviour that started it and ends with it.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Behaviour owner, IEnumerator steps, int startFrame)
    {
        Owner = owner;
        StartFrame = startFrame;
        _stack.Push(steps);
    }

    public Behaviour Owner { get; }

    public bool IsFinished { get; private set; }

    /// <summary>The frame in which the routine was started; it first resumes in a later frame.</summary>
    internal int StartFrame { get; }

    internal object? Waiting { get; set; }
    internal double WaitUntilTime { get; set; }

    internal Stack<IEnumerator> Stack => _stack;

    public void Stop() => Finish();

    internal void Finish()
    {
        IsFinished = true;
        _stack.Clear();
        Waiting = null;
    }
}
