/*
 * Advances the registered animators once per update from a list in which each animator stores its
 * own index as Slot. Remove only writes null at that index, so disabling an animator while Update
 * iterates shifts no other entry. The gaps are counted in _holes and closed by Compact once they
 * pile up.
 */
namespace Cratefall.Engine;

/// <summary>Advances every enabled <see cref="Animator"/> once per frame (after the per-frame callbacks) and loads animation content.</summary>
public sealed class AnimationModule : IEngineModule
{
    private readonly List<Animator?> _animators = new();
    private int _holes;

    public AnimationModule(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Types.AnimationLoader = AnimationLoader.Load;
    }

    public int AnimatorCount => _animators.Count - _holes;

    internal static AnimationModule? Of(Component c) => c.SceneObject.World.Host.GetModule<AnimationModule>();

    internal void Add(Animator a)
    {
        a.Slot = _animators.Count;
        _animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        // The identity test turns a second removal, or one after Shutdown cleared the list, into a
        // no-op, which keeps _holes exact.
        if (a.Slot >= 0 && a.Slot < _animators.Count && ReferenceEquals(_animators[a.Slot], a))
        {
            _animators[a.Slot] = null;
            _holes++;
        }
        a.Slot = -1;
    }

    public void Update(float dt)
    {
        // Events may enable or disable animators; new ones wait for the next frame.
        int n = _animators.Count;
        for (int i = 0; i < n; i++)
        {
            Animator? a = _animators[i];
            if (a is not null && !a.IsDestroyed)
            {
                a.Advance(dt);
            }
        }
        // Runs after the loop because moving entries inside it would skip animators. With 17 holes
        // it compacts a list of up to 67 entries.
        if (_holes > 16 && _holes * 4 > _animators.Count)
        {
            Compact();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _animators.Count; r++)
        {
            Animator? a = _animators[r];
            if (a is null) { continue; }
            a.Slot = w;
            _animators[w++] = a;
        }
        _animators.RemoveRange(w, _animators.Count - w);
        _holes = 0;
    }

    public void Shutdown()
    {
        _animators.Clear();
        _holes = 0;
    }
}
