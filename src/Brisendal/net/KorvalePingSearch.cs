using Engine;

namespace Brisendal;

/// <summary>
/// Probes a set of addresses once, several probes each in parallel, and reports the fastest (by the average of
/// its answered probes) when all have answered or the time limit has passed; then removes itself. Time is frame
/// time.
/// </summary>
public class KorvalePingSearch : Behaviour
{
    /// <summary>The result: the position of the fastest among the addresses that answered (0-based), and its
    /// average time; 0 and -1 when none answered.</summary>
    public delegate void PingResult(int index, int ms);

    public PingResult? pingResult;
    /// <summary>One group of probes per address, in address order.</summary>
    public List<List<IEchoProbe>> allPingList = [];
    /// <summary>Seconds of frame time since the search started.</summary>
    public float speedTime;
    /// <summary>The search's time limit in seconds.</summary>
    public float waitTime;
    private bool reported;

    /// <summary>Starts <paramref name="pingTimes"/> probes for each address at once.</summary>
    public void StartPing(string[] address, int pingTimes, int waitTime)
    {
        foreach (var a in address)
        {
            var group = new List<IEchoProbe>();
            for (int i = 0; i < pingTimes; i++) group.Add(KorvalePing.CreateProbe(a));
            allPingList.Add(group);
        }
        this.waitTime = waitTime;
    }

    protected override void Update() => Search();

    /// <summary>One frame of the search, what <c>Update</c> does; scripts may call it as <c>Update</c>.</summary>
    public void Search()
    {
        // Removal waits for the end of the frame: a search that reported stays quiet until then.
        if (reported) return;
        bool allDone = allPingList.All(group => group.All(p => p.isDone));
        speedTime += Time.deltaTime;
        if (!(speedTime > waitTime || allDone)) return;
        var results = new List<int>();
        foreach (var group in allPingList)
        {
            // A failed probe (time -1) has no time to average; counting it would make a dead server look fastest.
            var done = group.Where(p => p.isDone && p.time >= 0).Select(p => p.time).ToList();
            foreach (var probe in group) probe.DestroyPing();
            if (done.Count > 0) results.Add(done.Sum() / done.Count);
        }
        int ms = results.Count > 0 ? results.Min() : -1;
        int index = results.Count > 0 ? results.IndexOf(ms) : 0; // on ties the first wins
        allPingList.Clear();
        reported = true;
        // Removed even when the callback fails, so that it reports once.
        try { pingResult?.Invoke(index, ms); }
        finally { Destroy(this); }
    }

    protected override void OnDestroy()
    {
        foreach (var group in allPingList)
            foreach (var probe in group) probe.DestroyPing();
        allPingList.Clear();
        pingResult = null;
    }
}
