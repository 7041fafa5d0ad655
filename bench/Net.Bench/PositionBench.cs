using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Cratefall.NetConditions;
using Cratefall.Rooms.Client;
using Cratefall.Rooms.Server;

namespace Cratefall.Net.Bench;

/// <summary>
/// How far the crates and creatures drawn on another device are from the master's, after interpolation. The
/// master (through one proxy) drives what the game's master drives: a crate dropped every 1.5 s from the spawn
/// line (the game's gravity, 9.81 × 0.55), resting 2 s once down, and a creature walking at 1.3 units/s that
/// turns at the arena's walls, states sent as the game's network view sends them (only when changed, a refresh
/// every 0.5 s, the sender's clock in each). The other device (through its own proxy, the same conditions)
/// draws them 60 times a second: the error is the distance between what it draws and where the master had the
/// object at the moment drawn. "Before": the same states without the sender's clock, placed at their arrival.
/// </summary>
internal static class PositionBench
{
    private const float Gravity = 9.81f * 0.55f;
    private const float Top = 12f;
    private const float Ground = 0.5f;
    private const float CrateEvery = 1.5f;
    private const float Rest = 2f;
    private const float WalkSpeed = 1.3f;
    private const float Wall = 8f;

    public static string Run(IReadOnlyList<double> losses, int seconds)
    {
        var table = new StringBuilder();
        table.AppendLine("| network | frames | error p50 | error p99 | error max | drawn behind, ms | before: p50 | before: p99 | before: max | load (1 min) start / end |");
        table.AppendLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (double loss in losses)
        {
            string loadStart = Machine.LoadAverage();
            var (now, before, delay) = Measure(loss, seconds);
            string row = string.Create(CultureInfo.InvariantCulture,
                $"| {loss} % loss, 100 ± 30 ms each way, both devices | {now.Count} | {F(now, 50)} | {F(now, 99)} | {F(now, 100)} | {delay * 1000:0} | {F(before, 50)} | {F(before, 99)} | {F(before, 100)} | {loadStart} / {Machine.LoadAverage()} |");
            Console.Error.WriteLine(row);
            table.AppendLine(row);
        }
        table.AppendLine();
        table.AppendLine("Errors in world units (the arena is 26 units wide; a crate is 1).");
        return table.ToString();
    }

    private static string F(Samples s, double p) => s.Count == 0 ? "–" : s.Percentile(p).ToString("0.000", CultureInfo.InvariantCulture);

    private static (Samples Now, Samples Before, double Delay) Measure(double loss, int seconds)
    {
        using var server = new RoomServer(BenchServer.Options());
        server.Start(0, "127.0.0.1");
        var link = new LinkConditions { LossPercent = loss }.WithDelayRange(TimeSpan.FromMilliseconds(70), TimeSpan.FromMilliseconds(130));
        using var masterLink = ConditionsProxy.ForLoopback(server.Port, link, seed: 1);
        using var otherLink = ConditionsProxy.ForLoopback(server.Port, link, seed: 2);
        var clock = Stopwatch.StartNew();
        using var master = new BenchClient(masterLink.Port, "position", "P1");
        var other = new Observer(clock);
        using var otherClient = new BenchClient(otherLink.Port, "position", "P1", other);
        BenchClient.RunFrames(() => master.JoinedAt != 0, 20_000, master);
        BenchClient.RunFrames(() => otherClient.JoinedAt != 0 && master.Client.CurrentRoom!.Participants.Count == 2, 20_000, master, otherClient);

        var truth = new Dictionary<int, Func<double, (Vector3 Position, float ScaleX)>>();
        var born = new Dictionary<int, double>();
        var sent = new Dictionary<int, (Vector3 Position, float ScaleX, double At, int Repeats)>();
        var pending = new Dictionary<int, double>();
        var gone = new HashSet<int>();
        var state = new byte[20];
        double start = clock.Elapsed.TotalSeconds;
        double nextCrate = start;
        int creature = master.Client.SpawnRoomObject("Prefab/Ob/Human", new Vector3(0, Ground, 0), Quaternion.Identity, Vector3.One);
        pending[creature] = start;
        var rng = new Random(7);
        var now = new Samples();
        var before = new Samples();
        long frame = 0;
        while (clock.Elapsed.TotalSeconds - start < seconds)
        {
            double t = clock.Elapsed.TotalSeconds;
            if (t >= nextCrate)
            {
                nextCrate += CrateEvery;
                float x = (float)(rng.NextDouble() * 26 - 13);
                pending[master.Client.SpawnRoomObject("Prefab/Ob/Ob_Block", new Vector3(x, Top, 0), Quaternion.Identity, Vector3.One)] = t;
            }
            foreach (var obj in master.Client.Objects.Values)
            {
                if (!truth.ContainsKey(obj.FirstViewId) && pending.Remove(obj.RequestId, out double at))
                {
                    born[obj.FirstViewId] = at;
                    truth[obj.FirstViewId] = obj.TemplatePath.EndsWith("Human", StringComparison.Ordinal) ? Walk(at) : Fall(at, obj.Position.X);
                }
            }
            foreach (var (view, path) in truth)
            {
                if (master.Client.FindObjectByView(view) is not { } live || gone.Contains(view))
                {
                    continue;
                }
                if (live.TemplatePath == "Prefab/Ob/Ob_Block" && t - born[view] > Fall0Time + Rest)
                {
                    // Broken and gone, as the game's crates go.
                    master.Client.Destroy(view);
                    gone.Add(view);
                    continue;
                }
                var (p, sx) = path(t);
                // As the game's network view: a change goes, the state it stopped in a few times more, and a refresh now and then.
                if (sent.TryGetValue(view, out var last) && last.Position == p && last.ScaleX == sx && t - last.At < 0.5)
                {
                    if (last.Repeats <= 0)
                    {
                        continue;
                    }
                    sent[view] = last with { Repeats = last.Repeats - 1 };
                }
                else
                {
                    sent[view] = (p, sx, t, last.Position == p && last.ScaleX == sx ? 0 : 3);
                }
                BinaryPrimitives.WriteUInt32LittleEndian(state, (uint)(t * 1000));
                BinaryPrimitives.WriteSingleLittleEndian(state.AsSpan(4), p.X);
                BinaryPrimitives.WriteSingleLittleEndian(state.AsSpan(8), p.Y);
                BinaryPrimitives.WriteSingleLittleEndian(state.AsSpan(12), p.Z);
                BinaryPrimitives.WriteSingleLittleEndian(state.AsSpan(16), sx);
                master.Client.SendViewState(view, state);
            }
            master.Client.Service();
            otherClient.Client.Service();
            other.Measure(clock.Elapsed.TotalSeconds, truth, now, before);
            frame++;
            double wait = start + (frame * BenchClient.FrameMs / 1000) - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        return (now, before, other.Delay);
    }

    private static readonly float Fall0Time = MathF.Sqrt(2 * (Top - Ground) / Gravity);

    private static Func<double, (Vector3, float)> Fall(double born, float x) => t =>
    {
        float s = (float)Math.Max(0, t - born);
        float y = s < Fall0Time ? Top - (0.5f * Gravity * s * s) : Ground;
        return (new Vector3(x, y, 0), 1f);
    };

    private static Func<double, (Vector3, float)> Walk(double born) => t =>
    {
        // Back and forth between the walls, starting at the centre walking right.
        double period = 4 * Wall / WalkSpeed;
        double phase = ((t - born) % period + period) % period;
        double d = phase * WalkSpeed;
        float x;
        float facing;
        if (d < Wall) { x = (float)d; facing = 1; }
        else if (d < 3 * Wall) { x = (float)(2 * Wall - d); facing = -1; }
        else { x = (float)(d - 4 * Wall); facing = 1; }
        return (new Vector3(x, Ground, 0), facing);
    };

    /// <summary>
    /// How the game drew others' objects before: states placed at their arrival, drawn 0.1 s behind, a copy of the
    /// last inserted after a gap of three intervals; and the sender sent only changes (the repeats of a settled
    /// state are skipped here).
    /// </summary>
    private sealed class LegacyTimeline
    {
        public const double Delay = 0.1;
        private const double Interval = 1.0 / 60;
        private readonly List<(double Time, Vector3 Position)> _samples = [];

        public void Add(double arrival, Vector3 p, float scaleX)
        {
            if (_samples.Count > 0)
            {
                var last = _samples[^1];
                if (last.Position == p && arrival - last.Time < 0.4)
                {
                    return;
                }
                if (arrival - last.Time > 3 * Interval)
                {
                    _samples.Add((arrival - Interval, last.Position));
                }
            }
            _samples.Add((arrival, p));
            if (_samples.Count > 32)
            {
                _samples.RemoveAt(0);
            }
        }

        public bool TrySample(double now, out Vector3 position)
        {
            position = default;
            if (_samples.Count == 0)
            {
                return false;
            }
            double t = now - Delay;
            for (int i = 0; i < _samples.Count - 1; i++)
            {
                if (_samples[i].Time <= t && _samples[i + 1].Time >= t)
                {
                    double span = _samples[i + 1].Time - _samples[i].Time;
                    position = Vector3.Lerp(_samples[i].Position, _samples[i + 1].Position, span > 1e-5 ? (float)((t - _samples[i].Time) / span) : 1f);
                    return true;
                }
            }
            position = t < _samples[0].Time ? _samples[0].Position : _samples[^1].Position;
            return true;
        }
    }

    /// <summary>The other device: a timeline per object, as the game's network view keeps, and one without the sender's clock.</summary>
    private sealed class Observer(Stopwatch clock) : IRoomCallbacks
    {
        private readonly Dictionary<int, StateTimeline> _stamped = [];
        private readonly Dictionary<int, LegacyTimeline> _arrival = [];
        private readonly PlayoutDelay _playout = new();

        private readonly List<double> _latencies = [];

        public void OnViewStateReceived(NetworkObject obj, int viewId, ReadOnlySpan<byte> state)
        {
            double arrival = clock.Elapsed.TotalSeconds;
            double sender = BinaryPrimitives.ReadUInt32LittleEndian(state) / 1000.0;
            var p = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(state[4..]), BinaryPrimitives.ReadSingleLittleEndian(state[8..]), BinaryPrimitives.ReadSingleLittleEndian(state[12..]));
            float sx = BinaryPrimitives.ReadSingleLittleEndian(state[16..]);
            Timeline(_stamped, viewId, _playout).Add(arrival, sender, p, sx);
            if (!_arrival.TryGetValue(viewId, out var legacy))
            {
                legacy = new LegacyTimeline();
                _arrival[viewId] = legacy;
            }
            legacy.Add(arrival, p, sx);
            _latencies.Add(arrival - sender);
        }

        public void OnObjectDestroyed(NetworkObject obj)
        {
            _stamped.Remove(obj.FirstViewId);
            _arrival.Remove(obj.FirstViewId);
        }

        public double Delay => _playout.Current;

        private static StateTimeline Timeline(Dictionary<int, StateTimeline> all, int view, PlayoutDelay playout)
        {
            if (!all.TryGetValue(view, out var t))
            {
                t = new StateTimeline(playout);
                all[view] = t;
            }
            return t;
        }

        public void Measure(double now, Dictionary<int, Func<double, (Vector3 Position, float ScaleX)>> truth, Samples stamped, Samples arrival)
        {
            if (_latencies.Count == 0)
            {
                return;
            }
            // Placed at arrival, a state shows the master's past by the whole way it came: compare with the master
            // that much earlier (the median of what was measured), the best that way can do.
            double latency = _latencies.Order().ElementAt(_latencies.Count / 2);
            foreach (var (view, timeline) in _stamped)
            {
                if (!truth.TryGetValue(view, out var path) || !timeline.TrySample(now, out var drawn, out _))
                {
                    continue;
                }
                stamped.Add(Vector3.Distance(drawn, path(timeline.DrawnSenderTime(now)).Position));
                if (_arrival.TryGetValue(view, out var legacy) && legacy.TrySample(now, out var old))
                {
                    arrival.Add(Vector3.Distance(old, path(now - LegacyTimeline.Delay - latency).Position));
                }
            }
            if (_latencies.Count > 4000)
            {
                _latencies.RemoveRange(0, 2000);
            }
        }
    }
}
