/*
 * Binds a controller's clips to scene objects and plays them layer by layer. Bind resolves
 * targets, child paths and event methods up front into _bound and a fresh _layers array. Start
 * puts a layer on a state, and Advance then moves the playing layers, fires the events they pass
 * and writes the poses. Handlers run in the middle of Advance and may call Play, Stop or swap the
 * controller, so AdvanceLayer compares the layer's Generation and the identity of the _layers
 * array after each timed event.
 */
using System.Reflection;

namespace Cratefall.Engine;

/// <summary>
/// Plays the named states of an <see cref="AnimationController"/> on its object: sprite frames and colour on
/// the target's <see cref="SpriteRenderer"/> or UI <see cref="Image"/>/<see cref="Graphic"/> (the object in
/// <c>_target</c>, else its own), scale and offset on the target's transform, tracks on child objects, and
/// events that call parameterless methods by name on the behaviours of the animator's object. Event methods
/// and child paths are resolved when the animator is created; a missing one is a content error.
/// Layers play independently; a later layer's tracks are applied over an earlier one's.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Bounds the work when a long step meets a very short looping clip.
    /// </summary>
    private const int MaxPassesPerUpdate = 64;
    private const BindingFlags InstanceAll = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private AnimationController? _controller;
    private SceneObject? _target;
    private float _speed = 1f;
    private AnimatorLayer[] _layers = Array.Empty<AnimatorLayer>();
    /// <summary>
    /// Keyed by clip, so states that share a clip also share its resolved targets and events.
    /// </summary>
    private readonly Dictionary<AnimationClip, BoundClip> _bound = new();
    private AnimationTarget? _mainTarget;
    /// <summary>
    /// The controller that _bound and _layers were built for; EnsureBound rebinds when it differs
    /// from _controller.
    /// </summary>
    private AnimationController? _boundTo;
    private AnimationModule? _module;

    /// <summary>The animation content; setting it rebinds and starts the default states.</summary>
    public AnimationController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _boundTo = null;
            // Before creation the value is only stored and OnCreate binds it. Afterwards even
            // assigning the same controller again rebinds and restarts the defaults.
            if (Created) { Bind(); PlayDefaults(); }
        }
    }

    /// <summary>The object whose renderer is driven; null for the animator's own object.</summary>
    public SceneObject? Target => _target;

    /// <summary>Playback speed of every layer (1 = as authored).</summary>
    public float Speed { get => _speed; set => _speed = value; }

    public int LayerCount => _layers.Length;

    /// <summary>The state layer 0 is in, or null before anything was played.</summary>
    public string? CurrentState => GetCurrentState(0);

    /// <summary>Layer 0 is playing a state that has not reached its end.</summary>
    public bool IsPlaying => IsLayerPlaying(0);

    /// <summary>Layer 0's time in clip lengths (a looping clip counts its passes: 2.5 = halfway through the third).</summary>
    public float NormalizedTime => GetNormalizedTime(0);

    /// <summary>
    /// Index in the module's list, written by the module; -1 while not registered.
    /// </summary>
    internal int Slot { get; set; } = -1;

    public string? GetCurrentState(int layer) => layer >= 0 && layer < _layers.Length ? _layers[layer].State?.Name : null;

    public bool IsLayerPlaying(int layer) => layer >= 0 && layer < _layers.Length && _layers[layer].Playing;

    public float GetNormalizedTime(int layer)
    {
        if (layer < 0 || layer >= _layers.Length || _layers[layer].Bound is not { } b)
        {
            return 0f;
        }
        float len = b.Clip.Length;
        // A clip without length reports 1, as if finished, which also avoids dividing by zero.
        return len > 0f ? (_layers[layer].Passes * len + _layers[layer].Time) / len : 1f;
    }

    public bool HasState(string state, int layer = 0)
    {
        EnsureBound();
        return _controller is not null && layer >= 0 && layer < _controller.Layers.Count && _controller.Layers[layer].States.ContainsKey(state);
    }

    /// <summary>Plays <paramref name="state"/> on <paramref name="layer"/> from its beginning (also when it is already playing).</summary>
    public void Play(string state, int layer = 0) => Play(state, layer, 0f);

    /// <summary>Plays <paramref name="state"/> from <paramref name="normalizedTime"/> (0 = start, 1 = end) of its clip.</summary>
    public void Play(string state, int layer, float normalizedTime)
    {
        ArgumentNullException.ThrowIfNull(state);
        EnsureBound();
        if (_controller is null)
        {
            Log.Warning($"Animator on '{Name}' has no controller; cannot play '{state}'.");
            return;
        }
        if (layer < 0 || layer >= _layers.Length)
        {
            Log.Warning($"{_controller.File}: animator on '{Name}' has no layer {layer} (state '{state}').");
            return;
        }
        if (!_controller.Layers[layer].States.TryGetValue(state, out AnimationStateDefinition? def))
        {
            Log.Warning($"{_controller.File}: no state '{state}' in layer {layer} (animator on '{Name}').");
            return;
        }
        Start(_layers[layer], def, normalizedTime);
    }

    /// <summary>Stops a layer where it is; its pose stays.</summary>
    public void Stop(int layer = 0)
    {
        if (layer >= 0 && layer < _layers.Length)
        {
            _layers[layer].Playing = false;
            // When a handler stops its own layer, the changed generation makes AdvanceLayer leave
            // at once, so later events do not fire and the time stays at the current event.
            _layers[layer].Generation++;
        }
    }

    protected override void OnCreate()
    {
        Bind();
    }

    protected override void OnEnable()
    {
        _module = AnimationModule.Of(this);
        _module?.Add(this);
        // Each enabling restarts the default states from 0; a layer without a default keeps the
        // state it had.
        PlayDefaults();
    }

    protected override void OnDisable() => _module?.Remove(this);

    private void EnsureBound()
    {
        // Covers Play or HasState being called before OnCreate, when a controller may be set but
        // nothing is bound yet.
        if (!ReferenceEquals(_boundTo, _controller) || _controller is null && _layers.Length > 0)
        {
            Bind();
        }
    }

    private void PlayDefaults()
    {
        if (_controller is null)
        {
            return;
        }
        for (int i = 0; i < _layers.Length; i++)
        {
            string? def = _controller.Layers[i].DefaultState;
            if (def is not null)
            {
                Start(_layers[i], _controller.Layers[i].States[def], 0f);
            }
        }
    }

    private void Start(AnimatorLayer l, AnimationStateDefinition def, float normalizedTime)
    {
        l.State = def;
        l.Bound = _bound[def.Clip];
        float len = def.Clip.Length;
        l.Time = Math.Clamp(normalizedTime, 0f, 1f) * len;
        l.Passes = 0;
        l.Playing = true;
        l.Generation++;
        // The update of this same frame then uses a step of 0, so a state played earlier in the
        // frame does not lose its opening.
        l.StartFrame = Time.FrameCount;
        l.NextEvent = 0;
        IReadOnlyList<AnimationEvent> events = def.Clip.Events;
        // Skips events strictly before the start time, which relies on them being sorted by time.
        // Starting a 2 second clip at 0.25 gives time 0.5: an event at 0 is skipped, one at 0.5
        // still fires.
        while (l.NextEvent < events.Count && events[l.NextEvent].Time < l.Time) { l.NextEvent++; }
        // Shows the new state immediately instead of at the next update.
        ApplyPose(l);
    }

    // ---- binding --------------------------------------------------------------------------

    /// <summary>Resolves targets, child paths and event methods of every clip the controller's states use.</summary>
    private void Bind()
    {
        _bound.Clear();
        _boundTo = _controller;
        // A destroyed target falls back to the animator's own object. Each rebind also takes a new
        // rest position for offsets.
        _mainTarget = new AnimationTarget(_target is { IsDestroyed: false } t ? t : SceneObject);
        if (_controller is null)
        {
            _layers = Array.Empty<AnimatorLayer>();
            return;
        }
        // Shared by all clips of this bind, so a child path used by several clips is looked up
        // once and has a single rest position.
        var targets = new Dictionary<string, AnimationTarget>(StringComparer.Ordinal);
        var layers = new AnimatorLayer[_controller.Layers.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            layers[i] = new AnimatorLayer();
            foreach (AnimationStateDefinition s in _controller.Layers[i].States.Values)
            {
                if (!_bound.ContainsKey(s.Clip))
                {
                    _bound.Add(s.Clip, BindClip(s, targets));
                }
            }
        }
        // Always a new array when a controller is set; AdvanceLayer recognises a rebind by this
        // reference having changed.
        _layers = layers;
    }

    private BoundClip BindClip(AnimationStateDefinition state, Dictionary<string, AnimationTarget> targets)
    {
        AnimationClip clip = state.Clip;
        string file = _controller!.File;
        string where = $"state '{state.Name}' (clip '{clip.Name}')";
        CheckTarget(_mainTarget!, clip.Target, file, where);
        // The two child arrays run in parallel, and events[i] below holds the calls for
        // clip.Events[i]; ApplyPose and AdvanceLayer index them on that basis.
        var childTargets = new AnimationTarget[clip.Children.Count];
        var childTracks = new AnimationTrackSet[clip.Children.Count];
        int k = 0;
        foreach (KeyValuePair<string, AnimationTrackSet> c in clip.Children)
        {
            if (!targets.TryGetValue(c.Key, out AnimationTarget? t))
            {
                Transform found = Transform.Find(c.Key)
                    ?? throw ContentException.At(file, where, "children", $"'{Name}' has no child '{c.Key}'");
                t = new AnimationTarget(found.SceneObject);
                targets.Add(c.Key, t);
            }
            CheckTarget(t, c.Value, file, $"{where}, child '{c.Key}'");
            childTargets[k] = t;
            childTracks[k++] = c.Value;
        }
        var events = new BoundEvent[clip.Events.Count][];
        for (int i = 0; i < events.Length; i++)
        {
            events[i] = Resolve(clip.Events[i].Method, file, where);
        }
        BoundEvent[] end = clip.EndMethod is { } m ? Resolve(m, file, where) : Array.Empty<BoundEvent>();
        return new BoundClip(clip, childTargets, childTracks, events, end);
    }

    private static void CheckTarget(AnimationTarget t, AnimationTrackSet tracks, string file, string where)
    {
        if (tracks.Frames.Length > 0 && !t.CanShowSprites)
        {
            throw ContentException.At(file, where, "frames", $"'{t.Object.Name}' has no SpriteRenderer or Image to show frames");
        }
        if ((tracks.Color is not null || tracks.Alpha is not null) && !t.CanTint)
        {
            throw ContentException.At(file, where, "color", $"'{t.Object.Name}' has no SpriteRenderer or UI graphic to tint");
        }
    }

    /// <summary>
    /// Collects a call for each non-Animator behaviour on the animator's own object that has the
    /// method, so a name found on two behaviours fires both, in component order.
    /// </summary>
    private BoundEvent[] Resolve(string method, string file, string where)
    {
        var found = new List<BoundEvent>();
        IReadOnlyList<Component> comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b is Animator)
            {
                continue;
            }
            MethodInfo? m = FindMethod(b.GetType(), method);
            if (m is not null)
            {
                // A method with a return value cannot become an Action, so it is invoked through
                // reflection and its result is dropped.
                Action call = m.ReturnType == typeof(void)
                    ? (Action)Delegate.CreateDelegate(typeof(Action), b, m)
                    : () => m.Invoke(b, null);
                found.Add(new BoundEvent(b, call));
            }
        }
        if (found.Count == 0)
        {
            throw ContentException.At(file, where, "events", $"no behaviour on '{Name}' has a method '{method}()'");
        }
        return found.ToArray();
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        // Walks up one declared level at a time because a single reflection query would not return
        // private methods of base classes. The most derived match wins.
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(InstanceAll))
            {
                if (m.Name == name && m.GetParameters().Length == 0 && !m.IsGenericMethodDefinition)
                {
                    return m;
                }
            }
        }
        return null;
    }

    // ---- playback -------------------------------------------------------------------------

    internal void Advance(float dt)
    {
        for (int i = 0; i < _layers.Length; i++)
        {
            AnimatorLayer l = _layers[i];
            if (!l.Playing || l.Bound is null)
            {
                continue;
            }
            // AdvanceLayer still runs with a step of 0, so an event at the start time fires in the
            // first update.
            float step = l.StartFrame == Time.FrameCount ? 0f : dt * _speed * l.State!.Speed;
            if (!AdvanceLayer(l, step))
            {
                return; // a handler rebound or destroyed this animator
            }
        }
        // Poses are written again in layer order because an event may have applied an earlier
        // layer over a later one. Stopped layers take part too, which holds their pose.
        for (int i = 0; i < _layers.Length; i++)
        {
            if (_layers[i].Bound is not null)
            {
                ApplyPose(_layers[i]);
            }
        }
    }

    /// <summary>Moves one layer on and fires what it passes; false when the animator should stop this update.</summary>
    private bool AdvanceLayer(AnimatorLayer l, float step)
    {
        BoundClip b = l.Bound!;
        AnimationClip clip = b.Clip;
        float len = clip.Length;
        // A negative speed yields a step of 0, so playback halts rather than running backwards.
        float t = l.Time + MathF.Max(step, 0f);
        int generation = l.Generation;
        AnimatorLayer[] layers = _layers;
        // Each turn covers one pass of the clip. With length 1, time 0.9 and step 1.3, t is 2.2:
        // two full passes fire their remaining events, then the third ends at 0.2 with Passes
        // raised by 2.
        for (int pass = 0; pass < MaxPassesPerUpdate; pass++)
        {
            float upTo = MathF.Min(t, len);
            while (l.NextEvent < clip.Events.Count && clip.Events[l.NextEvent].Time <= upTo)
            {
                // Moved on before the call, so the event is already consumed whatever the handler
                // does.
                int e = l.NextEvent++;
                l.Time = clip.Events[e].Time;
                ApplyPose(l); // handlers see the event's frame
                Fire(b.Events[e]);
                if (l.Generation != generation || !ReferenceEquals(layers, _layers) || IsDestroyed)
                {
                    // If the handler only replayed or stopped this layer, true lets the other
                    // layers continue; a rebind or destruction ends the whole update.
                    return ReferenceEquals(layers, _layers) && !IsDestroyed;
                }
            }
            if (t < len)
            {
                l.Time = t;
                return true;
            }
            if (!clip.Loop)
            {
                l.Time = len;
                // Cleared before the end method runs, so that handler sees the layer as finished
                // and may call Play to start another state.
                l.Playing = false;
                ApplyPose(l);
                Fire(b.End);
                return ReferenceEquals(layers, _layers) && !IsDestroyed;
            }
            // Subtracting a zero length would never use up t. NextEvent is not reset here, so
            // events at time 0 fire once per play.
            if (len <= 0f)
            {
                l.Time = 0f;
                return true;
            }
            t -= len;
            l.Passes++;
            l.NextEvent = 0;
        }
        // Whole passes beyond the cap are dropped, neither firing events nor counting in Passes.
        // With length 0.5 and t at 40.25, 64 passes use 32, and the remaining 8.25 becomes time
        // 0.25.
        l.Time = t % MathF.Max(len, 1e-3f);
        return true;
    }

    private void Fire(BoundEvent[] calls)
    {
        for (int i = 0; i < calls.Length; i++)
        {
            // An earlier handler in this same list may have destroyed the owner.
            if (calls[i].Owner.IsDestroyed)
            {
                continue;
            }
            // Catching per call lets the remaining handlers and the animation go on after one
            // throws.
            try { calls[i].Call(); }
            catch (Exception e) { Log.Exception(e, $"animation event {calls[i].Owner.GetType().Name} on '{Name}'"); }
        }
    }

    private void ApplyPose(AnimatorLayer l)
    {
        BoundClip b = l.Bound!;
        AnimationClip clip = b.Clip;
        float t = l.Time;
        // A looping layer standing exactly at its end, for example after Play with a normalized
        // time of 1, shows its first frame.
        if (clip.Loop && clip.Length > 0f && t >= clip.Length) { t %= clip.Length; }
        _mainTarget!.Apply(clip.Target, t, clip.FramesPerSecond);
        for (int i = 0; i < b.ChildTargets.Length; i++)
        {
            b.ChildTargets[i].Apply(b.ChildTracks[i], t, clip.FramesPerSecond);
        }
    }
}
