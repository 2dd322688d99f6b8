using Engine;

namespace Brisendal;

/// <summary>
/// Probes a set of addresses once, several probes each, and reports the fastest answering address when every
/// probe is done or the time limit has passed; then it removes itself. The index counts only the addresses that
/// answered at all.
/// </summary>
public class KorvalePingSearch : Behaviour
{
    public delegate void PingResult(int index, int ms);

    public PingResult? pingResult;
    /// <summary>One group of probes per address, in address order.</summary>
    public List<List<IEchoProbe>> allPingList = [];
    public float speedTime;
    /// <summary>The search's time limit in seconds.</summary>
    public float waitTime;

    /// <summary>How probes are started; tests put in probes whose answers they control.</summary>
    public Func<string, IEchoProbe> startProbe = static a => new EchoPing(a);

    public void StartPing(string[] address, int pingTimes, int waitTime)
    {
        foreach (string a in address)
        {
            var group = new List<IEchoProbe>(Math.Max(pingTimes, 0));
            for (int i = 0; i < pingTimes; i++) group.Add(startProbe(a));
            allPingList.Add(group);
        }
        this.waitTime = waitTime;
    }

    protected override void Update() => Search();

    /// <summary>One frame of the search (what <c>Update</c> does), also callable by scripts.</summary>
    public void Search()
    {
        bool allDone = allPingList.TrueForAll(static g => g.TrueForAll(static p => p.isDone));
        speedTime += Time.deltaTime;
        if (!(speedTime > waitTime || allDone)) return;

        var averages = new List<int>();
        foreach (List<IEchoProbe> group in allPingList)
        {
            // A failed probe (time -1) has no time to average; counting it would make a dead server look fastest.
            int[] times = group.Where(static p => p.isDone && p.time >= 0).Select(static p => p.time).ToArray();
            foreach (IEchoProbe probe in group) probe.DestroyPing();
            if (times.Length > 0) averages.Add((int)(times.Sum(static t => (long)t) / times.Length));
        }
        allPingList.Clear();

        int index = 0, best = -1;
        for (int i = 0; i < averages.Count; i++)
            if (best < 0 || averages[i] < averages[index]) (index, best) = (i, averages[i]);
        try { pingResult?.Invoke(index, best); }
        finally { Destroy(this); }
    }

    protected override void OnDestroy()
    {
        foreach (List<IEchoProbe> group in allPingList)
            foreach (IEchoProbe probe in group) probe.DestroyPing();
        allPingList.Clear();
        // Dropping the callback lets the binding release the script function behind it.
        pingResult = null;
    }
}
