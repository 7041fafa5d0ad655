/*
 * Keeps timed routines and moves each one forward when its wait ends. Start runs a routine up to
 * its first wait and, if it is still alive, parks it in _added. Tick moves entries from earlier
 * frames into _running, asks Ready about each wait and calls Advance on those that are due.
 * Stopping only marks a routine finished and a later Tick drops it, so a step can stop routines
 * without disturbing the loop that resumed it.
 */
using System.Collections;

namespace Cratefall.Engine;

/// <summary>Resumes timed routines once per frame, after the per-frame callbacks.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _added = new();

    /// <summary>
    /// Includes finished routines that Tick has not swept out yet.
    /// </summary>
    public int Count => _running.Count + _added.Count;

    public Routine Start(Behaviour owner, IEnumerator steps)
    {
        var r = new Routine(owner, steps, Time.FrameCount);
        // The first step runs at once, as the caller expects.
        Advance(r, Time.TimeSinceStartDouble);
        if (!r.IsFinished)
        {
            // Not added to _running directly, since this call may come from a step while Tick is
            // indexing that list.
            _added.Add(r);
        }
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (Routine r in _running)
        {
            if (ReferenceEquals(r.Owner, owner)) { r.Finish(); }
        }
        foreach (Routine r in _added)
        {
            if (ReferenceEquals(r.Owner, owner)) { r.Finish(); }
        }
    }

    /// <summary>
    /// Resumes every routine whose wait is over. A routine started during this frame (in an update,
    /// before its first frame, or by another routine's step) waits for the next frame, so a bare
    /// yield always means "one frame later".
    /// </summary>
    public void Tick(double now)
    {
        if (_added.Count > 0)
        {
            int frame = Time.FrameCount;
            int keep = 0;
            for (int i = 0; i < _added.Count; i++)
            {
                Routine a = _added[i];
                if (a.StartFrame < frame) { _running.Add(a); }
                else { _added[keep++] = a; }
            }
            _added.RemoveRange(keep, _added.Count - keep);
        }
        int w = 0;
        int n = _running.Count;
        // Survivors are packed towards the front in order: if B of A, B, C finishes, C moves to
        // slot 1 and the last slot is cut.
        for (int i = 0; i < n; i++)
        {
            Routine r = _running[i];
            if (!r.IsFinished && Ready(r, now))
            {
                Advance(r, now);
            }
            if (!r.IsFinished)
            {
                _running[w++] = r;
            }
        }
        _running.RemoveRange(w, _running.Count - w);
    }

    private static bool Ready(Routine r, double now)
    {
        switch (r.Waiting)
        {
            case null:
                return true;
            case WaitForSeconds:
                // The tolerance lets a frame resume the routine when rounding leaves the clock
                // just short of the deadline.
                return now >= r.WaitUntilTime - 1e-6;
            case WaitUntil wu:
                try
                {
                    return wu.Condition();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"wait condition of a routine on '{r.Owner.Name}'");
                    r.Finish();
                    return false;
                }
            case Routine inner:
                // Also true when the inner routine was stopped or threw, so the waiting one
                // continues then too.
                return inner.IsFinished;
            default:
                // Any other yielded object waits just until the next Tick.
                return true;
        }
    }

    private static void Advance(Routine r, double now)
    {
        while (r.Stack.Count > 0)
        {
            if (r.Owner.IsDestroyed || r.IsFinished)
            {
                r.Finish();
                return;
            }
            IEnumerator top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of {r.Owner.GetType().Name} on '{r.Owner.Name}'");
                r.Finish();
                return;
            }
            // The step may have stopped its own routine, which empties the stack; popping it below
            // would then throw.
            if (r.IsFinished)
            {
                return;
            }
            if (!more)
            {
                // The enclosing enumerator continues in this same call, so returning from a nested
                // one costs no frame.
                r.Stack.Pop();
                continue;
            }
            object? y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case WaitForSeconds ws:
                    r.Waiting = ws;
                    r.WaitUntilTime = now + ws.Seconds;
                    return;
                default:
                    r.Waiting = y;
                    return;
            }
        }
        r.Finish();
    }
}
