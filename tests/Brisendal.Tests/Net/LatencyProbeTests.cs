/*
 * Tests KorvalePing, which probes one address over and over and reports to a Lua function, and
 * KorvalePingSearch, which probes several addresses and reports the best one once. Both obtain
 * their probes from the static factory KorvalePing.CreateProbe, which each test class replaces in
 * its constructor with one handing out ScriptedProbe objects, and puts back in Dispose. Answers
 * therefore come from the test and time passes only through stepped frames, so timeouts and
 * averages are exact.
 */
using Engine;
using LuaBinding.Handles;

namespace Brisendal.Tests.Net;

/// <summary>An echo probe whose answer the test sets.</summary>
public sealed class ScriptedProbe(string address) : IEchoProbe
{
    public string Address { get; } = address;
    public bool isDone { get; set; }
    public int time { get; set; }
    /// <summary>
    /// Records the call to DestroyPing, so that tests can check that a finished probe was released.
    /// </summary>
    public bool Destroyed { get; private set; }
    public void DestroyPing() => Destroyed = true;
}

[Collection(NetworkCollection.Name)]
public sealed class KorvalePingTests : IDisposable
{
    readonly HostFixture host = new();
    readonly List<ScriptedProbe> probes = [];
    /// <summary>
    /// Captured by the initializer, before the constructor body swaps the factory, so Dispose can
    /// restore the real one.
    /// </summary>
    readonly Func<string, IEchoProbe> realProbe = KorvalePing.CreateProbe;
    readonly KorvalePing ping;
    // The answer each new probe gets at once (null: it never answers).
    public Queue<int?> Answers { get; } = new();

    public KorvalePingTests()
    {
        host.WriteScript("Main", "function Main() end");
        host.WriteScript("Logic/Game", "Game = {} function Game.OnInitOK() end");
        // Report appends each result to the global table got, which Reports reads back in call
        // order.
        host.WriteScript("Logic/Network", "Network = {} got = {} function Report(ms) got[#got + 1] = ms end");
        host.Start();
        KorvalePing.CreateProbe = address =>
        {
            var probe = new ScriptedProbe(address);
            // An empty queue and a queued null have the same effect: the probe stays unanswered.
            if (Answers.TryDequeue(out var answer) && answer != null)
            {
                probe.isDone = true;
                probe.time = answer.Value;
            }
            probes.Add(probe);
            return probe;
        };
        ping = new GameObject("ping").AddComponent<KorvalePing>();
        ping.pingResult = host.Lua.lua!.GetFunction("Report");
    }

    public void Dispose()
    {
        KorvalePing.CreateProbe = realProbe;
        host.Dispose();
    }

    string[] Reports() => ((LuaTable)host.Lua.lua!["got"]!).ToArray<string>();

    // Frames of 1/60 s; each probe answers in the frame that starts it, then 2 s pass before the next.
    void RunProbes(int count) => host.Step(1 + (count - 1) * 121);

    /// <summary>
    /// Each row pairs the answers of successive probes with the report after each one. 41 and 60
    /// give 101 / 2 = 50. In the third row the sixth report covers 10, 10, 10, 10, 70, so 110 / 5 =
    /// 22. With nothing recorded the report is -1, while a 0 after 30 leaves the average at 30.
    /// </summary>
    public static TheoryData<int?[], string[]> Cases => new()
    {
        { [40, 60], ["40", "50"] },
        { [41, 60], ["41", "50"] },                                  // the average is truncated
        { [10, 10, 10, 10, 10, 70], ["10", "10", "10", "10", "10", "22"] }, // only the last five count
        { [0], ["-1"] },                                            // a time of 0 is not recorded
        { [30, 0], ["30", "30"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reports_the_average_of_the_recent_results(int?[] answers, string[] reports)
    {
        foreach (var a in answers) Answers.Enqueue(a);
        ping.StartPing("10.1.2.3");
        // Two answers take 1 + 121 = 122 frames: one for the first probe, 120 for the two-second
        // pause and one for the second probe.
        RunProbes(answers.Length);
        Assert.Equal(reports, Reports());
        Assert.All(probes, p => Assert.True(p.Destroyed));
        Assert.All(probes, p => Assert.Equal("10.1.2.3", p.Address));
    }

    [Fact]
    public void Probes_that_never_answer_report_999_every_seven_seconds()
    {
        // The answer queue is empty, so isDone stays false and only the timeout can end a probe.
        ping.StartPing("10.1.2.3");
        host.Step(300);                  // the first probe times out after 5 s
        Assert.Equal(["999"], Reports());
        host.Step(420);                  // 2 s pause, then 5 s more
        Assert.Equal(["999", "999"], Reports());
        Assert.Equal("999", ping.ms);
    }

    [Fact]
    public void Without_a_callback_ms_holds_the_last_single_result()
    {
        ping.pingResult = null;
        Answers.Enqueue(40);
        Answers.Enqueue(60);
        ping.StartPing("10.1.2.3");
        RunProbes(2);
        // The average would be 50, so 60 shows that ms takes the latest result alone.
        Assert.Equal("60", ping.ms);
        Assert.Empty(Reports());
    }

    [Fact]
    public void Nothing_is_probed_without_an_address_and_the_handle_goes_with_the_component()
    {
        host.Step(200);
        Assert.Empty(probes);
        // Fetched before the component is destroyed, so that the handle itself can be examined
        // afterwards.
        var handle = ping.pingResult!;
        EngineObject.DestroyImmediate(ping);
        Assert.False(handle.IsAlive);
    }
}

/// <summary>
/// The callback here is a C# delegate, so no Lua host is needed. The factory files the probes by
/// address in creation order, which lets Answer pick the n-th probe of an address.
/// </summary>
public sealed class KorvalePingSearchTests : IDisposable
{
    readonly EngineRuntime engine = new();
    readonly Func<string, IEchoProbe> realProbe = KorvalePing.CreateProbe;
    readonly Dictionary<string, List<ScriptedProbe>> probes = [];
    readonly GameObject host = new("search");
    readonly KorvalePingSearch search;
    (int Index, int Ms)? result;

    public KorvalePingSearchTests()
    {
        KorvalePing.CreateProbe = address =>
        {
            var probe = new ScriptedProbe(address);
            if (!probes.TryGetValue(address, out var list)) probes[address] = list = [];
            list.Add(probe);
            return probe;
        };
        search = host.AddComponent<KorvalePingSearch>();
        search.pingResult = (index, ms) => result = (index, ms);
    }

    public void Dispose()
    {
        KorvalePing.CreateProbe = realProbe;
        engine.Dispose();
    }

    /// <summary>
    /// Gives the i-th time to the i-th probe of the address; probes beyond the given times stay
    /// unanswered. StartPing must have created the probes already, or the lookup throws.
    /// </summary>
    void Answer(string address, params int[] times)
    {
        for (int i = 0; i < times.Length; i++)
        {
            probes[address][i].isDone = true;
            probes[address][i].time = times[i];
        }
    }

    [Fact]
    public void Reports_the_fastest_of_the_answering_addresses_by_position_among_them()
    {
        // Two probes go to each address, with a limit of three seconds. Address a never answers,
        // so the answering ones are b at position 0 with (70 + 91) / 2 = 80 and c at position 1
        // with 30. The result is (1, 30), although c has index 2 in the array passed in.
        search.StartPing(["a", "b", "c"], 2, 3);
        Answer("b", 70, 91);                    // average 80 (truncated)
        Answer("c", 30);                        // one of two answered: 30
        engine.Step(1f / 60);
        Assert.Null(result);                    // not all done, limit not reached
        // Three seconds are 180 frames; the few extra leave room for the frame that notices the
        // limit.
        for (int i = 0; i < 185 && result == null; i++) engine.Step(1f / 60);
        Assert.Equal((1, 30), result);
        Assert.All(probes.Values.SelectMany(p => p), p => Assert.True(p.Destroyed));
        Assert.True(search.IsDestroyed);
    }

    [Fact]
    public void All_answered_reports_at_once_and_ties_go_to_the_first()
    {
        // The limit of 60 is far off, so a result after a single frame shows that a complete set
        // of answers ends the search early.
        search.StartPing(["a", "b"], 1, 60);
        Answer("a", 25);
        Answer("b", 25);
        engine.Step(1f / 60);
        Assert.Equal((0, 25), result);
    }

    [Fact]
    public void No_addresses_report_index_0_and_minus_1_in_the_first_frame()
    {
        search.StartPing([], 3, 10);
        engine.Step(1f / 60);
        Assert.Equal((0, -1), result);
        Assert.True(search.IsDestroyed);
        // The callback is dropped once it has been called.
        Assert.Null(search.pingResult);
    }
}
