using Engine;
using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// Probes one address again and again, a pause of <see cref="waitTime"/> between probes, and reports the average of
/// the last <see cref="pingTimesCount"/> results as text, for a latency display. A probe that takes 5 seconds of
/// frame time, or fails, counts as 999 ms; a result of 0 ms is not counted.
/// </summary>
public class KorvalePing : Behaviour
{
    public const float ProbeTimeLimit = 5f;
    public const int LostProbeMs = 999;

    /// <summary>The last reported text: the average with a callback, the last single result without one; "-1" for none.</summary>
    public string ms = "";
    public string? address;
    public LuaFunction? pingResult;
    public IEchoProbe? ping;
    public float speedTime;
    public float waitTime_now = 2;
    public float waitTime = 2;
    public List<int> pingTimes = [];
    public int pingTimesCount = 5;

    /// <summary>How probes are started; tests put in probes whose answers they control.</summary>
    public Func<string, IEchoProbe> startProbe = static a => new EchoPing(a);

    /// <summary>Probing starts in the next frame.</summary>
    public void StartPing(string address) => this.address = address;

    protected override void Update() => Probe();

    /// <summary>One frame of probing (what <c>Update</c> does), also callable by scripts.</summary>
    public void Probe()
    {
        if (address is null) return;
        float dt = Time.deltaTime;
        if (ping is null)
        {
            waitTime_now += dt;
            if (waitTime_now < waitTime) return;
            ping = startProbe(address);
            speedTime = 0;
            waitTime_now = 0;
        }
        speedTime += dt;
        if (ping.isDone || speedTime >= ProbeTimeLimit) Finish(ping);
    }

    private void Finish(IEchoProbe probe)
    {
        // A failed probe (time -1) counts as lost: averaging -1 in would make a dead server look fast.
        bool lost = speedTime >= ProbeTimeLimit || probe.time < 0;
        int result = lost ? LostProbeMs : probe.time;
        ms = lost ? "-1" : result.ToString();
        if (result != 0)
        {
            if (pingTimes.Count >= pingTimesCount) pingTimes.RemoveAt(0);
            pingTimes.Add(result);
        }
        probe.DestroyPing();
        ping = null;
        if (pingResult is not { IsAlive: true } callback) return;
        long sum = pingTimes.Sum(static t => (long)t);
        ms = sum == 0 ? "-1" : (sum / pingTimes.Count).ToString();
        callback.Invoke(ms);
    }

    protected override void OnDestroy()
    {
        ping?.DestroyPing();
        ping = null;
        pingResult?.Dispose();
        pingResult = null;
    }
}
