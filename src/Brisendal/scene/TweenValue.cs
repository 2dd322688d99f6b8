using Engine;
using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// Moves three numbers from start to end values over a duration in wall-clock time (not scaled, not paused) and
/// reports, every frame, the current values and their change since the previous report, to the script function
/// given to <see cref="StartTween"/> and to the <see cref="onChange"/> subscribers. The last report gives the end
/// values exactly.
/// </summary>
public class TweenValue : Behaviour
{
    /// <summary>The three current values and their change since the previous report.</summary>
    public delegate void ValueChange(float value1Now, float value2Now, float value3Now, float valueStep1, float valueStep2,
        float valueStep3);

    [NonSerialized] public LuaFunction? callBack;
    /// <summary>Subscribers of every report.</summary>
    [NonSerialized] public ValueChange? onChange;
    public float value1, value2, value3;
    public float endValue1, endValue2, endValue3;
    public float lastValue1, lastValue2, lastValue3;
    /// <summary>Duration in seconds.</summary>
    public float time;
    /// <summary>When the running tween began; unset until its first step.</summary>
    [NonSerialized] public DateTimeOffset? startTime;
    /// <summary>True when finished or not started; a script setting it stops the tween without a last report.</summary>
    public bool isOver = true;
    /// <summary>Constant acceleration set by <see cref="setA"/>; 0 moves linearly.</summary>
    public float a;
    public float v1, v2, v3;

    /// <summary>The wall clock the tween measures with.</summary>
    internal TimeProvider clock = TimeProvider.System;

    /// <summary>Starts a tween; its clock starts at its first step. The acceleration stays as it was.</summary>
    public void StartTween(float value1, float value2, float value3, float endValue1, float endValue2, float endValue3,
        float time, LuaFunction? fuc)
    {
        (this.value1, this.value2, this.value3) = (value1, value2, value3);
        (this.endValue1, this.endValue2, this.endValue3) = (endValue1, endValue2, endValue3);
        (lastValue1, lastValue2, lastValue3) = (value1, value2, value3);
        this.time = time;
        callBack = fuc;
        startTime = null;
        isOver = false;
    }

    /// <summary>
    /// Sets a constant acceleration (units per second squared) and the initial speeds that still reach the end
    /// values of the last <see cref="StartTween"/> at its duration.
    /// </summary>
    public void setA(float a)
    {
        this.a = a;
        v1 = InitialSpeed(value1, endValue1);
        v2 = InitialSpeed(value2, endValue2);
        v3 = InitialSpeed(value3, endValue3);
    }

    private float InitialSpeed(float start, float end) => (end - start - a * time * time * 0.5f) / time;

    protected override void Update()
    {
        if (isOver) return;
        var now = clock.GetUtcNow();
        startTime ??= now;
        float elapsed = (float)((now - startTime.Value).TotalMilliseconds * 0.001);
        if (elapsed >= time)
        {
            isOver = true;
            Report(endValue1, endValue2, endValue3);
            return;
        }
        Report(ValueAt(value1, endValue1, v1, elapsed), ValueAt(value2, endValue2, v2, elapsed), ValueAt(value3, endValue3, v3, elapsed));
    }

    /// <summary>Linear without acceleration; otherwise start + v·s + a·s²/2 at s seconds, which meets the end value at the duration.</summary>
    private float ValueAt(float start, float end, float speed, float elapsed) => a == 0
        ? start + elapsed / time * (end - start)
        : start + speed * elapsed + a * elapsed * elapsed * 0.5f;

    private void Report(float now1, float now2, float now3)
    {
        float step1 = now1 - lastValue1, step2 = now2 - lastValue2, step3 = now3 - lastValue3;
        (lastValue1, lastValue2, lastValue3) = (now1, now2, now3);
        if (callBack is { IsAlive: true }) callBack.Call(now1, now2, now3, step1, step2, step3);
        onChange?.Invoke(now1, now2, now3, step1, step2, step3);
    }
}
