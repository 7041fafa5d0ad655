/*
 * Checks the arithmetic beneath the bench figures: latency buckets and percentiles, the layout and
 * time stamp of the state message, and the readers of Linux process, thread and UDP counters. Most
 * cases use fixed input with results worked out by hand. The stat test also reads the live
 * process, so it needs a system with /proc.
 */
namespace Cratefall.Rooms.Bench.Tests;

public class MeasurementTests
{
    /// <summary>
    /// Up to 100 ms the bucket is us / 10; above, it is 10,000 + (us - 100,000) / 1,000, so 101,000
    /// falls in 10,001. Negative values count as 0 and huge ones go to the last bucket.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(99_999, 9_999)]
    [InlineData(100_000, 10_000)]
    [InlineData(100_999, 10_000)]
    [InlineData(101_000, 10_001)]
    [InlineData(59_999_999, LatencyHistogram.BucketCount - 1)]
    [InlineData(long.MaxValue, LatencyHistogram.BucketCount - 1)]
    public void Latencies_fall_in_10_us_buckets_to_100_ms_and_1_ms_buckets_above(long us, int bucket)
    {
        Assert.Equal(bucket, LatencyHistogram.BucketOf(us));
        // The last bucket also takes what lies beyond the range, so its upper edge need not exceed
        // the value.
        if (bucket < LatencyHistogram.BucketCount - 1)
        {
            Assert.True(LatencyHistogram.UpperEdgeUs(bucket) > Math.Max(0, us));
        }
    }

    [Fact]
    public void Percentiles_are_the_upper_edge_of_the_bucket_that_holds_them_and_survive_the_workers_sparse_form()
    {
        var worker1 = new LatencyHistogram();
        var worker2 = new LatencyHistogram();
        for (int i = 0; i < 98; i++)
        {
            worker1.Add(1_234);
        }
        worker2.Add(50_000);
        worker2.Add(250_400);
        var merged = new LatencyHistogram();
        merged.AddSparse(worker1.ToSparse());
        merged.AddSparse(worker2.ToSparse());

        Assert.Equal(100, merged.Count);
        // The first 98 samples of 1,234 lie in the bucket from 1,230 to 1,240. The 99th is 50,000
        // in a 10 µs bucket, and the 100th is 250,400 in a 1 ms bucket, hence 251,000.
        Assert.Equal(1_240, merged.PercentileUs(50));
        Assert.Equal(1_240, merged.PercentileUs(98));
        Assert.Equal(50_010, merged.PercentileUs(99));
        Assert.Equal(251_000, merged.PercentileUs(99.9));
        Assert.True(double.IsNaN(new LatencyHistogram().PercentileUs(99)));
        // Sparse entries are pairs of bucket and count. An index one past the end is refused
        // instead of being put in the last bucket.
        Assert.Throws<FormatException>(() => merged.AddSparse([[LatencyHistogram.BucketCount, 1]]));
    }

    [Fact]
    public void The_state_carries_the_workload_layout_and_its_stamp_reads_across_the_32_bit_wrap()
    {
        var b = new byte[StateMessage.Size];
        long sentUs = (1L << 32) - 300; // 300 µs before the stamp wraps
        StateMessage.Encode(b, 0x1_0203, 1.5f, -2f, -1, 7, sentUs);

        // Only the low 16 bits of 0x1_0203 are kept, low byte first.
        Assert.Equal(new byte[] { 0x03, 0x02 }, b[0..2]);
        Assert.Equal(1.5f, BitConverter.ToSingle(b, 2));
        Assert.Equal(-2f, BitConverter.ToSingle(b, 6));
        Assert.Equal(0xFF, b[10]);
        Assert.Equal(0, b[11]);
        Assert.Equal(7u, BitConverter.ToUInt32(b, 12));
        // The clock is now at 2^32 + 200 and the stamp reads 2^32 - 300; the difference modulo
        // 2^32 is 500.
        Assert.Equal(500, StateMessage.LatencyUs(sentUs + 500, StateMessage.ReadStamp(b)));
        // Only the low 32 bits of the clock matter, so whole wraps in between, each about 71
        // minutes, go unseen.
        Assert.Equal(500, StateMessage.LatencyUs((5L << 32) + 200, StateMessage.ReadStamp(b)));
    }

    /// <summary>
    /// Spaces become underscores, because the names are later listed in one space-free field. Linux
    /// cuts thread names at 15 characters, which leaves "ReceiveThread(9" with an open parenthesis
    /// to drop; a closed one stays.
    /// </summary>
    [Theory]
    [InlineData("RoomServer tick", "RoomServer_tick")]
    [InlineData("ReceiveThread(9", "ReceiveThread")]
    [InlineData("LogicThread(45123)", "LogicThread(45123)")]
    [InlineData(".NET TP Worker", ".NET_TP_Worker")]
    public void Thread_names_read_as_the_tables_show_them(string kernel, string shown) => Assert.Equal(shown, ProcStats.ThreadName(kernel));

    [Fact]
    public void Stat_lines_are_read_after_the_last_parenthesis_so_names_may_hold_spaces_and_parentheses()
    {
        // Field 14 utime 250, 15 stime 40, 20 num_threads 9.
        string line = "4242 (Receive (x) 9) S 1 4242 4242 0 -1 4194560 100 0 0 0 250 40 0 0 20 0 9 0 12345 1000 200";
        var parsed = ProcStats.ParseStat(line);
        Assert.NotNull(parsed);
        Assert.Equal("Receive (x) 9", parsed.Value.Name);
        // The total is 250 + 40 = 290 ticks, with the system share of 40 kept apart.
        Assert.Equal(new CpuTicks(290, 40, 9), parsed.Value.Cpu);
        Assert.Null(ProcStats.ParseStat("4242 (cut"));

        // And the live file of this process parses too.
        var self = ProcStats.Process(Environment.ProcessId);
        Assert.NotNull(self);
        Assert.True(self.Value.Threads >= 1);
        // On Linux the main thread's id equals the process id.
        Assert.Contains(ProcStats.Threads(Environment.ProcessId), t => t.Key == Environment.ProcessId);
    }

    [Fact]
    public void Busiest_threads_are_ordered_and_those_under_2_percent_left_out()
    {
        var before = new Dictionary<int, (string, long)> { [1] = ("main", 100), [2] = ("ReceiveThread(9", 0), [3] = ("idle", 0) };
        // Over 2 s: 150 ticks = 75 %, 30 = 15 %, 3 = 1.5 %; thread 4 started inside the window.
        var after = new Dictionary<int, (string, long)> { [1] = ("main", 130), [2] = ("ReceiveThread(9", 150), [3] = ("idle", 3), [4] = ("RoomServer tick", 10) };
        // At 100 ticks a second, thread 4 is missing from the first reading and counts from zero:
        // 10 ticks in 2 s are 5 %.
        Assert.Equal("ReceiveThread:75,main:15,RoomServer_tick:5", ProcStats.BusiestThreads(before, after, 2));
        Assert.Equal("-", ProcStats.BusiestThreads(before, before, 2));
    }

    [Fact]
    public void Udp_drops_are_split_between_the_servers_socket_and_the_others()
    {
        const string table = """
               sl  local_address rem_address   st tx_queue rx_queue tr tm->when retrnsmt   uid  timeout inode ref pointer drops
              100: 0100007F:2352 00000000:0000 07 00000000 00000000 00:00000000 00000000     0        0 1 2 0000000000000000 1234
              101: 0100007F:B3C4 0100007F:2352 01 00000000 00000000 00:00000000 00000000     0        0 3 2 0000000000000000 7
              102: 0100007F:1234 0100007F:2352 01 00000000 00000000 00:00000000 00000000     0        0 4 2 0000000000000000 3
            """;
        // Port 9042 is 2352 in the table's hexadecimal. It must be the local port: the other two
        // rows have it as remote port and add up to 7 + 3 = 10.
        Assert.Equal((1234L, 10L), ProcStats.ParseUdpDrops(table, 9042));

        const string snmp = "Udp: InDatagrams NoPorts InErrors OutDatagrams RcvbufErrors\nUdp: 1000 2 30 900 25\n";
        // Names and values are matched by position across the two Udp lines.
        var udp = ProcStats.ParseSnmpUdp(snmp);
        Assert.Equal(1000, udp["InDatagrams"]);
        Assert.Equal(25, udp["RcvbufErrors"]);
    }
}
