/*
 * Swaps the static factory KorvalePing.CreateProbe for one that hands out and records fake probes,
 * so a test decides each answer and when it comes; the search draws its probes from the same
 * factory. Single pings report into a Lua table through a script function and are read back with
 * Reports, while the search reports to a C# list. The factory is shared by the whole process, so
 * Dispose puts the real one back.
 */
using Engine;
using LuaBinding.Handles;

namespace Brisendal.Tests.NetWeb;

/// <summary>Both latency probes with probes that fail, and a real echo to loopback.</summary>
public sealed class KorvalePingTests : IDisposable
{
    private readonly HostFixture host = new();
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the real factory before
    /// the fake replaces it.
    /// </summary>
    private readonly Func<string, IEchoProbe> realProbe = KorvalePing.CreateProbe;
    private readonly List<FakeProbe> probes = [];

    public KorvalePingTests()
    {
        host.WriteGame();
        host.Start();
        KorvalePing.CreateProbe = a =>
        {
            var p = new FakeProbe(a);
            probes.Add(p);
            return p;
        };
        host.Lua.lua!.DoString("reports = {}; function report(ms) reports[#reports + 1] = ms end");
    }

    public void Dispose()
    {
        KorvalePing.CreateProbe = realProbe;
        host.Dispose();
    }

    private LuaFunction Report() => (LuaFunction)host.Lua.lua!.DoString("return report")[0]!;

    /// <summary>
    /// The numbers come back as text, which is why the tests compare with "40" rather than 40.
    /// </summary>
    private string[] Reports() => ((LuaTable)host.Lua.lua!.DoString("return reports")[0]!).ToArray<string>();

    [Fact]
    public void A_failed_probe_counts_as_lost_not_as_minus_one_ms()
    {
        var ping = new GameObject("ping").AddComponent<KorvalePing>();
        ping.pingResult = Report();
        ping.StartPing("127.0.0.1");
        host.Step();
        probes[^1].Answer(40);
        host.Step();
        while (probes.Count < 2) host.Step();
        probes[^1].Answer(-1);
        host.Step();

        Assert.Equal(["40", "519"], Reports()); // (40 + 999) / 2
        Assert.Equal([40, KorvalePing.TimeoutResult], ping.pingTimes);
    }

    [Fact]
    public void A_search_ignores_failed_probes_so_a_dead_server_never_looks_fastest()
    {
        var results = new List<(int, int)>();
        var search = new GameObject("search").AddComponent<KorvalePingSearch>();
        search.pingResult = (index, ms) => results.Add((index, ms));
        search.StartPing(["dead", "live"], 2, 10);
        foreach (FakeProbe p in probes) p.Answer(p.Address == "dead" ? -1 : 40);
        // Averaged in, the -1 would give (40 - 1) / 2 = 19 instead of 40.
        probes[^1].Answer(-1); // one of the live server's probes failed too

        host.Step();

        Assert.Equal([(0, 40)], results);
        Assert.All(probes, p => Assert.True(p.Destroyed));
    }

    [Fact]
    public void Destroying_a_ping_destroys_its_probe_in_flight()
    {
        var ping = new GameObject("ping").AddComponent<KorvalePing>();
        ping.StartPing("127.0.0.1");
        host.Step();
        EngineObject.Destroy(ping.gameObject);
        // Destroy is deferred; this frame carries it out, and the probe goes with its component.
        host.Step();
        Assert.True(Assert.Single(probes).Destroyed);
    }

    [Fact]
    public void A_real_echo_to_loopback_is_reported()
    {
        // Undoes the constructor's swap before StartPing, so that a real echo is sent.
        KorvalePing.CreateProbe = realProbe;
        var ping = new GameObject("real").AddComponent<KorvalePing>();
        ping.pingResult = Report();
        ping.StartPing("127.0.0.1");
        Waits.StepUntil(host.Runtime, () => Reports().Length > 0, "the loopback echo was reported", 0.01f);
        // Loopback answers within a millisecond, which counts as no result ("-1"), or in a few ms.
        Assert.True(Reports()[0] == "-1" || int.Parse(Reports()[0]) is >= 0 and < 999, Reports()[0]);
    }
}
