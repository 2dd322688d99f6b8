using Engine;
using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// Probes one address over and over with the engine's echo probe, a pause between probes, and reports the
/// rolling average of the recent results to a script function, for a latency display. A probe that takes 5 s
/// counts as 999 ms. Time is frame time.
/// </summary>
public class KorvalePing : Behaviour
{
    /// <summary>A probe older than this many seconds of frame time is given up.</summary>
    public const float ProbeTimeout = 5;
    /// <summary>What a given-up probe counts as, in milliseconds.</summary>
    public const int TimeoutResult = 999;

    /// <summary>Makes the probe for an address; tests supply probes of their own.</summary>
    public static Func<string, IEchoProbe> CreateProbe { get; set; } = address => new EchoPing(address);

    /// <summary>The last reported result text.</summary>
    public string ms = "";
    /// <summary>The address to probe; nothing happens while it is absent.</summary>
    public string? address;
    /// <summary>Called with the result text after each probe; released when the component is destroyed.</summary>
    public LuaFunction? pingResult;
    /// <summary>The probe in flight.</summary>
    public IEchoProbe? ping;
    public float speedTime;
    public float waitTime_now = 2;
    public float waitTime = 2;
    /// <summary>Recent results in milliseconds, oldest first.</summary>
    public List<int> pingTimes = [];
    public int pingTimesCount = 5;

    /// <summary>Sets the address; probing starts in the next frame.</summary>
    public void StartPing(string address) => this.address = address;

    protected override void Update() => Probe();

    /// <summary>One frame of probing, what <c>Update</c> does; scripts may call it as <c>Update</c>.</summary>
    public void Probe()
    {
        if (address == null) return;
        float frame = Time.deltaTime;
        if (ping == null)
        {
            waitTime_now += frame;
            if (waitTime_now < waitTime) return;
            ping = CreateProbe(address);
            speedTime = 0;
            waitTime_now = 0;
        }
        speedTime += frame;
        if (ping.isDone || speedTime >= ProbeTimeout) Finish(ping);
    }

    void Finish(IEchoProbe probe)
    {
        bool record = true;
        int result;
        // A failed probe (time -1) counts as lost: averaging -1 in would make a dead server look fast.
        if (speedTime >= ProbeTimeout || probe.time < 0)
        {
            ms = "-1";
            result = TimeoutResult;
        }
        else
        {
            result = probe.time;
            ms = result.ToString();
            record = result != 0; // a time of 0 says nothing about the link
        }
        if (record)
        {
            if (pingTimes.Count >= pingTimesCount) pingTimes.RemoveAt(0);
            pingTimes.Add(result);
        }
        probe.DestroyPing();
        ping = null;
        if (pingResult == null) return;
        int sum = pingTimes.Sum();
        ms = sum == 0 ? "-1" : (sum / pingTimes.Count).ToString();
        pingResult.Call(ms);
    }

    protected override void OnDestroy()
    {
        ping?.DestroyPing();
        ping = null;
        pingResult?.Dispose();
        pingResult = null;
    }
}
