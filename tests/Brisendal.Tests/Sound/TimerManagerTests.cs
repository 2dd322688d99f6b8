using Engine;

namespace Brisendal.Tests.Sound;

public class TimerManagerTests : IDisposable
{
    public sealed class Ticker : Behaviour, ITimerBehaviour
    {
        public int ticks;
        public void TimerUpdate() => ticks++;
    }

    private readonly HostFixture _host = new();
    private readonly TimerManager _timer;

    public TimerManagerTests()
    {
        _host.WriteGame();
        _host.Start();
        _timer = GameObject.Find("GameManager")!.GetComponent<TimerManager>()!;
        Assert.Same(_timer, AppFacade.Instance.GetManager<TimerManager>("TimeManager"));
        Assert.Equal(1f, _timer.Interval); // started on the manager's first frame
        _timer.StopTimer(); // each test starts it again, so ticks fall at known frames
    }

    public void Dispose() => _host.Dispose();

    private (TimerInfo Info, Ticker Target) Entry(string name = "ticker")
    {
        var target = new GameObject(name).AddComponent<Ticker>();
        var info = new TimerInfo(name, target);
        _timer.AddTimerEvent(info);
        return (info, target);
    }

    /// <summary>Steps whole seconds of frames and half a second more, so each second's tick has surely come.</summary>
    private void Seconds(int seconds) => _host.Step(seconds * 60 + 30);

    [Fact]
    public void An_entry_ticks_once_per_second_from_the_first_frame()
    {
        var (info, target) = Entry();

        _timer.StartTimer(1);
        Seconds(3);

        Assert.Equal(4, target.ticks); // one at once, then one a second
        Assert.Equal(4, info.tick);
    }

    public static TheoryData<string, int> Marks => new()
    {
        // what happens to the entry before the next tick, ticks from then over 3 seconds
        { "stop", 0 },
        { "stop, resume", 0 }, // resuming takes back a removal only: a stopped entry stays stopped
        { "remove", 0 },
        { "remove, resume", 4 },
        { "remove, add", 0 }, // still in the list, so adding does not take back the mark
    };

    [Theory, MemberData(nameof(Marks))]
    public void Stop_remove_and_resume_marks_decide_the_ticks(string marks, int ticks)
    {
        var (info, target) = Entry();
        foreach (string mark in marks.Split(", "))
        {
            switch (mark)
            {
                case "stop": _timer.StopTimerEvent(info); break;
                case "remove": _timer.RemoveTimerEvent(info); break;
                case "resume": _timer.ResumeTimerEvent(info); break;
                case "add": _timer.AddTimerEvent(info); break;
            }
        }

        _timer.StartTimer(1);
        Seconds(3);

        Assert.Equal(ticks, target.ticks);
    }

    [Fact]
    public void A_removed_entry_leaves_the_list_at_the_next_tick_and_stays_out()
    {
        var (info, target) = Entry();
        _timer.RemoveTimerEvent(info);
        _timer.StartTimer(1);
        _timer.ResumeTimerEvent(info); // no longer in the list: nothing to take back

        Seconds(2);

        Assert.Equal(0, target.ticks);
    }

    [Fact]
    public void Stopping_the_timer_ends_every_schedule_and_starting_it_ticks_at_once()
    {
        var (_, target) = Entry();
        _timer.StartTimer(1);
        _timer.StartTimer(1); // a second schedule
        Assert.Equal(2, target.ticks);
        _timer.StopTimer();
        Seconds(2);
        Assert.Equal(2, target.ticks);

        _timer.StartTimer(0.5f);
        Assert.Equal(3, target.ticks);
        _host.Step(75); // 1.25 s
        Assert.Equal(5, target.ticks);
        Assert.Equal(0.5f, _timer.Interval);
    }

    [Fact]
    public void A_target_without_the_timer_interface_fails_its_tick_and_the_timer_goes_on()
    {
        var (_, target) = Entry();
        _timer.AddTimerEvent(new TimerInfo("plain", new GameObject("plain")));

        _timer.StartTimer(1);
        Seconds(2);

        Assert.Equal(3, target.ticks); // the entry before it still ticks every time
        Assert.Contains(_host.Logs, l => l.Type == LogType.Exception && l.Text.Contains("\"plain\"") && l.Text.Contains("ITimerBehaviour"));
    }

    [Fact]
    public void An_interval_that_is_not_positive_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => _timer.StartTimer(0));
}
