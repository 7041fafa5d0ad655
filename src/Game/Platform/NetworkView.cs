using System.Buffers.Binary;
using System.Numerics;
using System.Reflection;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>
/// The networked identity of a spawned object: its view id, who controls it, remote calls to the other
/// participants' copies, and the synchronisation of position and facing (the sign of the horizontal scale).
/// </summary>
public sealed class NetworkView : Behaviour
{
    private const float InterpolationDelay = 0.1f;
    private const int StateBytes = 16;
    private static readonly Dictionary<(Type, string, int), MethodInfo[]> RemoteMethods = new();
    private static readonly Dictionary<string, string[]> OpenMethods = new(StringComparer.Ordinal);
    private static DropLog Drops = new();

    /// <summary>A new application run starts with no dropped calls counted.</summary>
    internal static void ResetDrops() => Drops = new DropLog();

    private readonly StateSample[] _samples = new StateSample[16];
    private readonly byte[] _sendBuffer = new byte[StateBytes];
    private int _sampleCount;
    private Vector3 _lastSentPosition = new(float.NaN);
    private float _lastSentScaleX = float.NaN;
    private float _lastSendTime = -10f;

    public bool _syncPosition = true;
    public bool _syncScale = true;

    internal Cratefall.Rooms.Client.NetworkObject? Network { get; set; }

    public int ViewId { get; internal set; }

    public bool IsRoomObject => Network?.IsRoomObject ?? false;

    /// <summary>The local participant controls this object (its owner, or the master for a room object).</summary>
    public bool IsMine => Network is { } n ? n.IsMine : ViewId == 0;

    /// <summary>The controlling participant: the owner, or the current master for room objects.</summary>
    public Participant? Owner => Network is { } n ? NetSession.Wrap(n.ControllerActor) : Net.LocalPlayer;

    public object?[]? InstantiationData { get; internal set; }

    /// <summary>Runs <paramref name="method"/> with <paramref name="args"/> on this object's copies on all other participants.</summary>
    public void RPC(string method, params object?[] args)
    {
        if (Network is null || NetSession.Client is not { } client)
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
        if (Network is null || !IsMine || NetSession.Client is not { } client)
        {
            return;
        }
        Vector3 p = Transform.Position;
        float sx = Transform.LocalScale.X;
        float now = Time.TimeSinceStart;
        // Unchanged state is refreshed now and then so a late joiner's copy settles.
        if (p == _lastSentPosition && sx == _lastSentScaleX && now - _lastSendTime < 0.5f)
        {
            return;
        }
        _lastSentPosition = p;
        _lastSentScaleX = sx;
        _lastSendTime = now;
        Span<byte> b = _sendBuffer;
        BinaryPrimitives.WriteSingleLittleEndian(b, p.X);
        BinaryPrimitives.WriteSingleLittleEndian(b[4..], p.Y);
        BinaryPrimitives.WriteSingleLittleEndian(b[8..], p.Z);
        BinaryPrimitives.WriteSingleLittleEndian(b[12..], sx);
        client.SendViewState(ViewId, b);
    }

    protected override void OnUpdate()
    {
        if (Network is null || IsMine || _sampleCount == 0)
        {
            return;
        }
        float renderTime = Time.TimeSinceStart - InterpolationDelay;
        StateSample a = _samples[0], b = _samples[0];
        bool found = false;
        for (int i = 0; i < _sampleCount - 1; i++)
        {
            if (_samples[i].Time <= renderTime && _samples[i + 1].Time >= renderTime)
            {
                a = _samples[i];
                b = _samples[i + 1];
                found = true;
                break;
            }
        }
        Vector3 pos;
        float scaleX;
        if (found)
        {
            float span = b.Time - a.Time;
            float t = span > 1e-5f ? (renderTime - a.Time) / span : 1f;
            pos = Vector3.Lerp(a.Position, b.Position, t);
            scaleX = t < 0.5f ? a.ScaleX : b.ScaleX;
        }
        else
        {
            StateSample last = renderTime < _samples[0].Time ? _samples[0] : _samples[_sampleCount - 1];
            pos = last.Position;
            scaleX = last.ScaleX;
        }
        Apply(pos, scaleX);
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
        var sample = new StateSample(
            Time.TimeSinceStart,
            new Vector3(BinaryPrimitives.ReadSingleLittleEndian(state), BinaryPrimitives.ReadSingleLittleEndian(state[4..]),
                BinaryPrimitives.ReadSingleLittleEndian(state[8..])),
            BinaryPrimitives.ReadSingleLittleEndian(state[12..]));
        if (!float.IsFinite(sample.Position.X) || !float.IsFinite(sample.Position.Y) || !float.IsFinite(sample.ScaleX))
        {
            return;
        }
        // After a pause (an object at rest is refreshed only now and then) motion starts from where it rested,
        // not part-way along the whole pause.
        float interval = 1f / Math.Max(1, Net.SerializationRate);
        if (_sampleCount > 0 && sample.Time - _samples[_sampleCount - 1].Time > 3 * interval)
        {
            Add(_samples[_sampleCount - 1] with { Time = sample.Time - interval });
        }
        Add(sample);
        if (_sampleCount == 1)
        {
            Apply(sample.Position, sample.ScaleX);
        }
    }

    private void Add(StateSample sample)
    {
        if (_sampleCount == _samples.Length)
        {
            Array.Copy(_samples, 1, _samples, 0, _samples.Length - 1);
            _sampleCount--;
        }
        _samples[_sampleCount++] = sample;
    }

    /// <summary>Control passed to another participant: forget received states, and send at once if now ours.</summary>
    internal void ControlChanged()
    {
        _sampleCount = 0;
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

    private readonly record struct StateSample(float Time, Vector3 Position, float ScaleX);
}
