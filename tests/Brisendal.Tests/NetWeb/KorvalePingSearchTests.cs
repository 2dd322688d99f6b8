/*
 * Drives the server search by hand: the tests give the fake probes their answers, and time passes
 * only in runtime.Step. StartPing creates the probes at once, so a test can answer them straight
 * after it, and the search evaluates the answers in the following frames. What it reports lands in
 * results.
 */
using Engine;

namespace Brisendal.Tests.NetWeb;

public sealed class KorvalePingSearchTests : IDisposable
{
    private readonly EngineRuntime runtime = new();
    private readonly List<FakeProbe> probes = [];
    private readonly List<(int Index, int Ms)> results = [];
    private readonly KorvalePingSearch search;

    public KorvalePingSearchTests()
    {
        search = new GameObject("search").AddComponent<KorvalePingSearch>();
        // Set before StartPing, because that call already asks for its probes through this
        // function.
        search.startProbe = a =>
        {
            var p = new FakeProbe(a);
            probes.Add(p);
            return p;
        };
        search.pingResult = (index, ms) => results.Add((index, ms));
    }

    public void Dispose() => runtime.Dispose();

    private FakeProbe[] Of(string address) => probes.Where(p => p.Address == address).ToArray();

    [Fact]
    public void Only_answering_addresses_count_so_the_index_skips_the_silent_one()
    {
        search.StartPing(["a", "b", "c"], 2, 3);
        Of("b")[0].Answer(70);
        Of("b")[1].Answer(91); // average 80, truncated from 80.5
        // The average of 30.5 is cut to 30 and beats b; since a never answers, b counts as 0 and c
        // as 1.
        Of("c")[0].Answer(30);
        Of("c")[1].Answer(31);
        runtime.Step(1f / 3);
        Assert.Empty(results);
        // Ten steps of a third of a second make about 3.33 s, past the 3 s limit that ends the
        // wait for a.
        for (int i = 0; i < 9; i++) runtime.Step(1f / 3);
        Assert.Equal([(1, 30)], results);
        Assert.All(probes, p => Assert.True(p.Destroyed));
        Assert.True(search.IsDestroyed);
    }

    [Fact]
    public void A_search_without_addresses_reports_index_0_and_minus_1_in_its_first_frame_and_removes_itself()
    {
        search.StartPing([], 3, 5);
        GameObject owner = search.gameObject;
        runtime.Step(0.02f);
        Assert.Equal([(0, -1)], results);
        Assert.Null(owner.GetComponent<KorvalePingSearch>());
        runtime.Step(0.02f);
        Assert.Single(results);
    }

    [Fact]
    public void A_search_whose_probes_all_answered_reports_before_its_time_limit()
    {
        search.StartPing(["a", "b"], 1, 10);
        runtime.Step(0.02f);
        Assert.Empty(results);
        Of("a")[0].Answer(50);
        Of("b")[0].Answer(50);
        runtime.Step(0.02f);
        Assert.Equal([(0, 50)], results); // a tie goes to the first
    }

    [Fact]
    public void Failed_probes_are_no_results()
    {
        search.StartPing(["dead", "live"], 2, 10);
        Of("dead")[0].Answer(-1);
        Of("dead")[1].Answer(-1);
        Of("live")[0].Answer(40);
        // Left out of the average, which would be 19 with it.
        Of("live")[1].Answer(-1);
        runtime.Step(0.02f);
        Assert.Equal([(0, 40)], results);
    }
}
