using System.Buffers.Binary;
using System.Numerics;
using System.Reflection;
using Cratefall.Engine;
using Cratefall.Rooms.Client;

namespace Cratefall.Game;

/// <summary>
/// The networked identity of a spawned object: its view id, who controls it, remote calls to the other
/// participants' copies, and the synchronisation of position and facing (the sign of the horizontal scale).
/// </summary>
public sealed class NetworkView : Behaviour
{
    // Position (3 floats) and horizontal scale; a stamped state leads with the sender's clock in milliseconds.
    private const int StateBytes = 16;
    private const int StampedStateBytes = 20;
    // A hand-over of control is blended away over about this long instead of shown as a jump.
    private const float CorrectionSeconds = 0.15f;
    // Frames the state an object stopped in is sent again after it stopped.
    private const int SettleRepeats = 3;
    private static readonly Dictionary<(Type, string, int), MethodInfo[]> RemoteMethods = new();
    private static readonly Dictionary<string, string[]> OpenMethods = new(StringComparer.Ordinal);
    private static DropLog Drops = new();

    /// <summary>A new application run starts with no dropped calls counted.</summary>
    internal static void ResetDrops() => Drops = new DropLog();

    private readonly StateTimeline _timeline = new(NetSession.Current.Playout);
    private readonly byte[] _sendBuffer = new byte[StampedStateBytes];
    private Vector3 _lastSentPosition = new(float.NaN);
    private float _lastSentScaleX = float.NaN;
    private float _lastSendTime = -10f;
    private Vector3 _correction;
    private bool _correctionPending;
    private int _settleRepeats;

    public bool _syncPosition = true;
    public bool _syncScale = true;

    internal Cratefall.Rooms.Client.NetworkObject? Network { get; set; }

    public int ViewId { get; internal set; }

    public bool IsRoomObject => Network?.IsRoomObject ?? false;

    /// <summary>The local participant controls this object (its owner, or the master for a room object).</summary>
    public bool IsMine => Network is { } n ? n.IsMine : ViewId == 0;

    /// <summary>The controlling participant: the owner, or the current master for room objects.</summary>
    public Participant? Owner => Network is { } n ? NetSession.Current.Wrap(n.ControllerActor) : Net.LocalPlayer;

    public object?[]? InstantiationData { get; internal set; }

    /// <summary>
    /// The velocity this copy was last seen moving at, in the controller's states: what a participant taking
    /// over control gives the body when nothing better was handed over. Kept across the change of control.
    /// </summary>
    public Vector2 ObservedVelocity { get; private set; }

    /// <summary>Runs <paramref name="method"/> with <paramref name="args"/> on this object's copies on all other participants.</summary>
    public void RPC(string method, params object?[] args)
    {
        if (Network is null || NetSession.Current.Client is not { } client)
        {
            return;
        }
        args ??= Array.Empty<object?>();
        var wire = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            wire[i] = args[i] is Enum e ? Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture) : args[i];
        }
        try
        {
            client.SendRpc(ViewId, method, wire);
        }
        catch (ArgumentException e)
        {
            Log.Error($"Remote call {method} on '{Name}' was not sent: {e.Message}");
        }
    }

    protected override void OnLateUpdate()
    {
        if (Network is null || !IsMine || NetSession.Current.Client is not { } client)
        {
            return;
        }
        Vector3 p = Transform.Position;
        float sx = Transform.LocalScale.X;
        float now = Time.TimeSinceStart;
        // Unchanged state is refreshed now and then so a late joiner's copy settles; the state an object comes to
        // rest in goes a few times, since the copies would hang where the last state that got through left them.
        bool unchanged = p == _lastSentPosition && sx == _lastSentScaleX;
        if (unchanged && now - _lastSendTime < 0.5f)
        {
            if (_settleRepeats <= 0)
            {
                return;
            }
            _settleRepeats--;
        }
        else if (!unchanged)
        {
            _settleRepeats = SettleRepeats;
        }
        _lastSentPosition = p;
        _lastSentScaleX = sx;
        _lastSendTime = now;
        Span<byte> b = _sendBuffer;
        // The sender's clock goes with the state, so the others space the motion as it happened here.
        BinaryPrimitives.WriteUInt32LittleEndian(b, unchecked((uint)(long)(NetSession.Current.Clock * 1000.0)));
        BinaryPrimitives.WriteSingleLittleEndian(b[4..], p.X);
        BinaryPrimitives.WriteSingleLittleEndian(b[8..], p.Y);
        BinaryPrimitives.WriteSingleLittleEndian(b[12..], p.Z);
        BinaryPrimitives.WriteSingleLittleEndian(b[16..], sx);
        client.SendViewState(ViewId, b);
    }

    protected override void OnUpdate()
    {
        if (Network is null || IsMine || !_timeline.TrySample(NetSession.Current.Clock, out Vector3 pos, out float scaleX))
        {
            return;
        }
        if (_correctionPending)
        {
            // Control changed hands: go on from where the object was drawn, and drift onto the new controller's path.
            _correctionPending = false;
            _correction = Transform.Position - pos;
        }
        else if (_correction != Vector3.Zero)
        {
            _correction *= MathF.Exp(-Time.DeltaTime / CorrectionSeconds);
            if (_correction.LengthSquared() < 1e-6f)
            {
                _correction = Vector3.Zero;
            }
        }
        Apply(pos + _correction, scaleX);
    }

    private void Apply(Vector3 position, float scaleX)
    {
        if (_syncPosition)
        {
            Transform.Position = position;
        }
        if (_syncScale)
        {
            Vector3 s = Transform.LocalScale;
            if (s.X != scaleX)
            {
                Transform.LocalScale = new Vector3(scaleX, s.Y, s.Z);
            }
        }
    }

    internal void ReceiveState(ReadOnlySpan<byte> state)
    {
        // A state relayed before control passed here is not to be followed by the controller itself.
        if (state.Length < StateBytes || IsMine)
        {
            return;
        }
        bool stamped = state.Length >= StampedStateBytes;
        ReadOnlySpan<byte> body = stamped ? state[4..] : state;
        var position = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(body), BinaryPrimitives.ReadSingleLittleEndian(body[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(body[8..]));
        float scaleX = BinaryPrimitives.ReadSingleLittleEndian(body[12..]);
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z) || !float.IsFinite(scaleX))
        {
            return;
        }
        double senderTime = stamped ? BinaryPrimitives.ReadUInt32LittleEndian(state) / 1000.0 : double.NaN;
        _timeline.Interval = 1.0 / Math.Max(1, Net.SerializationRate);
        bool first = _timeline.Count == 0;
        if (_timeline.Add(NetSession.Current.Clock, senderTime, position, scaleX) && first && !_correctionPending)
        {
            // A new copy shows its first state at once.
            Apply(position, scaleX);
        }
    }

    /// <summary>
    /// Control passed to another participant: the old controller's states are stale. The motion seen so far is
    /// kept as <see cref="ObservedVelocity"/>; if this copy now follows another's states, it blends onto them.
    /// </summary>
    internal void ControlChanged()
    {
        if (_timeline.Count >= 2)
        {
            Vector3 v = _timeline.Velocity;
            ObservedVelocity = new Vector2(v.X, v.Y);
        }
        _timeline.Clear();
        _correction = Vector3.Zero;
        _correctionPending = true;
        _lastSentPosition = new Vector3(float.NaN);
        _lastSentScaleX = float.NaN;
    }

    /// <summary>
    /// Runs a remote call from participant <paramref name="sender"/>. Only the object's controller at the time the
    /// call arrived (<paramref name="controller"/>) may call its remote methods, others only those open to any
    /// sender; arguments must fit the method (an enum value it does not define is refused). Whatever is refused
    /// is dropped with one rate-limited debug line, never thrown.
    /// </summary>
    internal void ReceiveRpc(int sender, int controller, string method, object?[] args)
    {
        bool matched = false;
        foreach (Component c in SceneObject.Components.ToArray())
        {
            if (c is not Behaviour b || c.IsDestroyed)
            {
                continue;
            }
            foreach (MethodInfo m in FindRemote(b.GetType(), method, args.Length))
            {
                object?[]? converted = ConvertArgs(m, args);
                if (converted is null)
                {
                    continue;
                }
                matched = true;
                if (sender != controller && m.GetCustomAttribute<RemoteAttribute>(inherit: true) is not { AnySender: true })
                {
                    Drops.Dropped($"sender:{method}", $"Remote call {method} on '{Name}' from #{sender}, who does not control it (#{controller}); dropped.");
                    break;
                }
                try
                {
                    m.Invoke(b, converted);
                }
                catch (TargetInvocationException e)
                {
                    Drops.Dropped($"failed:{method}", $"Remote call {method} on '{Name}' failed: {(e.InnerException ?? e).Message}");
                }
                break;
            }
        }
        if (!matched)
        {
            Drops.Dropped($"unmatched:{method}", $"Remote call {method}({args.Length} arguments) matches no remote method of '{Name}' or its arguments; dropped.");
        }
    }

    /// <summary>The remote methods of a template's root behaviours that any participant may call (sent with its spawn).</summary>
    internal static IReadOnlyList<string> OpenMethodsOf(string templatePath)
    {
        if (OpenMethods.TryGetValue(templatePath, out string[]? open))
        {
            return open;
        }
        var names = new List<string>();
        Template? template = null;
        try
        {
            template = Resources.Load<Template>(templatePath);
        }
        catch (ContentException)
        {
            // A template that does not load is reported where it is instantiated; it opens nothing.
        }
        if (template is not null)
        {
            foreach (Type t in template.RootComponentTypes())
            {
                for (Type? k = t; k is not null && k != typeof(Behaviour); k = k.BaseType)
                {
                    foreach (MethodInfo m in k.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        if (m.GetCustomAttribute<RemoteAttribute>(inherit: true) is { AnySender: true } && !names.Contains(m.Name))
                        {
                            names.Add(m.Name);
                        }
                    }
                }
            }
        }
        open = names.ToArray();
        OpenMethods[templatePath] = open;
        return open;
    }

    /// <summary>The methods marked remote of that name and argument count, the base classes' private ones included.</summary>
    private static MethodInfo[] FindRemote(Type t, string method, int argc)
    {
        if (!RemoteMethods.TryGetValue((t, method, argc), out MethodInfo[]? ms))
        {
            var list = new List<MethodInfo>();
            for (Type? k = t; k is not null && k != typeof(Behaviour); k = k.BaseType)
            {
                foreach (MethodInfo m in k.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // An override is found once, at the most derived class.
                    if (m.Name == method && m.GetParameters().Length == argc && m.GetCustomAttribute<RemoteAttribute>(inherit: true) is not null
                        && !list.Any(x => x.GetBaseDefinition() == m.GetBaseDefinition()))
                    {
                        list.Add(m);
                    }
                }
            }
            ms = list.ToArray();
            RemoteMethods[(t, method, argc)] = ms;
        }
        return ms;
    }

    private static object?[]? ConvertArgs(MethodInfo m, object?[] args)
    {
        ParameterInfo[] ps = m.GetParameters();
        var result = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            Type pt = ps[i].ParameterType;
            object? a = args[i];
            if (pt.IsEnum && a is int n)
            {
                // An enum value the receiver does not know never reaches the method.
                if (!Enum.IsDefined(pt, Enum.ToObject(pt, n)))
                {
                    return null;
                }
                result[i] = Enum.ToObject(pt, n);
            }
            else if (a is null ? !pt.IsValueType : pt.IsInstanceOfType(a))
            {
                result[i] = a;
            }
            else if (pt == typeof(float) && a is int k)
            {
                result[i] = (float)k;
            }
            else
            {
                return null;
            }
        }
        return result;
    }

}
