/*
 * Gives tests an echo probe that stays unfinished, with time at -1, until Answer is called, and
 * that records whether DestroyPing was called.
 */
using Engine;

namespace Brisendal.Tests.NetWeb;

/// <summary>An echo probe whose answer the test gives.</summary>
public sealed class FakeProbe(string address) : IEchoProbe
{
    public string Address { get; } = address;
    public bool isDone { get; private set; }
    public int time { get; private set; } = -1;
    public bool Destroyed { get; private set; }

    public void Answer(int ms)
    {
        isDone = true;
        time = ms;
    }

    public void DestroyPing() => Destroyed = true;
}
