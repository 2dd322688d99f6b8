using Engine;

namespace Brisendal.Tests.NetWeb;

public sealed class KorvalePingTests : IDisposable
{
    private readonly HostFixture host = new();
    private readonly List<FakeProbe> probes = [];
    private readonly List<string> reports = [];
    private readonly KorvalePing ping;

    public KorvalePingTests()
    {
        host.WriteGame();
        host.Start();
        ping = new GameObject("ping").AddComponent<KorvalePing>();
        ping.startProbe = a =>
        {
            var p = new FakeProbe(a);
            probes.Add(p);
            return p;
        };
        host.Lua.lua!.DoString("reports = {}; function report(ms) reports[#reports + 1] = ms end");
    }

    public void Dispose() => host.Dispose();

    private void Report() => ping.pingResult = (LuaBinding.Handles.LuaFunction)host.Lua.lua!.DoString("return report")[0]!;

    private string[] Reports() => ((LuaBinding.Handles.LuaTable)host.Lua.lua!.DoString("return reports")[0]!).ToArray<string>();

    private void Step(float dt = 0.1f) => host.Runtime.Step(dt);

    /// <summary>Lets the current probe answer, then steps until the pause is over and the next one started.</summary>
    private void AnswerAll(params int[] times)
    {
        foreach (int t in times)
        {
            int before = probes.Count;
            while (probes.Count == before) Step();
            probes[^1].Answer(t);
            Step();
        }
    }

    [Fact]
    public void The_first_probe_starts_in_the_first_frame_after_the_address_is_set()
    {
        Step();
        Assert.Empty(probes);
        ping.StartPing("127.0.0.1");
        Step();
        Assert.Equal("127.0.0.1", Assert.Single(probes).Address);
        Step(1.9f);
        Assert.Single(probes); // one in flight at a time
    }

    [Theory]
    [InlineData(new[] { 40, 60 }, "50")]
    [InlineData(new[] { 41, 60 }, "50")]
    [InlineData(new[] { 1000, 10, 20, 30, 40, 50 }, "30")] // only the last five count
    [InlineData(new[] { 0 }, "-1")]
    [InlineData(new[] { 30, 0 }, "30")]
    [InlineData(new[] { -1 }, "999")] // a failed probe counts as lost
    public void The_callback_gets_the_truncated_average_of_the_last_five_results(int[] times, string last)
    {
        Report();
        ping.StartPing("127.0.0.1");
        AnswerAll(times);
        Assert.Equal(times.Length, Reports().Length);
        Assert.Equal(last, Reports()[^1]);
        Assert.Equal(last, ping.ms);
        Assert.All(probes, p => Assert.True(p.Destroyed));
    }

    [Fact]
    public void Without_a_callback_ms_holds_the_last_single_result()
    {
        ping.StartPing("127.0.0.1");
        AnswerAll(40, 60);
        Assert.Equal("60", ping.ms);
        AnswerAll(-1);
        Assert.Equal("-1", ping.ms);
    }

    [Fact]
    public void Probes_that_never_answer_report_999_every_seven_seconds()
    {
        Report();
        ping.StartPing("127.0.0.1");
        var reportedAt = new List<int>();
        for (int frame = 1; frame <= 60; frame++)
        {
            int before = Reports().Length;
            Step(0.25f);
            if (Reports().Length > before) reportedAt.Add(frame);
        }
        Assert.Equal(["999", "999"], Reports());
        // 5 s after the first frame, then 2 s of pause (the frame that starts the probe counts in both) and 5 s again.
        Assert.Equal([20, 47], reportedAt);
        Assert.Equal("999", ping.ms); // the callback's average overwrites the "-1" of the time-out
    }

    [Fact]
    public void Destroying_it_releases_the_callback_and_the_probe_in_flight()
    {
        Report();
        ping.StartPing("127.0.0.1");
        Step();
        LuaBinding.Handles.LuaFunction callback = ping.pingResult!;
        EngineObject.Destroy(ping.gameObject);
        Step();
        Assert.False(callback.IsAlive);
        Assert.True(Assert.Single(probes).Destroyed);
    }

    [Fact]
    public void A_real_echo_to_loopback_is_reported()
    {
        var real = new GameObject("real").AddComponent<KorvalePing>();
        var got = new List<string>();
        Report();
        real.pingResult = ping.pingResult;
        ping.pingResult = null;
        real.StartPing("127.0.0.1");
        Waits.StepUntil(host.Runtime, () => Reports().Length > 0, "the loopback echo was reported", 0.01f);
        // Loopback answers within a millisecond, which counts as no result: "-1", or a small number of ms.
        Assert.True(Reports()[0] == "-1" || int.Parse(Reports()[0]) is >= 0 and < 999, Reports()[0]);
    }
}
