/*
 * Simulates one player over any IBotLink and reports what it sees to a BotStats. RunAsync
 * connects, logs in and then loops, steering and pinging on a timer, while OnPayload reacts to
 * server messages. The two share the position, arena size and playing flag: OnPayload updates
 * them, and the loop steers from them only while playing. Login leads to Ready; the bot's death
 * leads to a result request, and the result to Ready again.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Arena.Load;

/// <summary>
/// One bot: logs in, plays (wanders, turns back from the walls), pings, and after a death takes its result and
/// plays again, exactly as the sample game's client does.
/// </summary>
public sealed class Bot(int number, IBotLink link, BotStats stats)
{
    static readonly Stopwatch clock = Stopwatch.StartNew();
    /// <summary>
    /// Seeded by the bot's number, so each bot repeats its own sequence of random choices from run
    /// to run.
    /// </summary>
    readonly Random random = new(number);
    float arena = 40, x = 20, y = 20, heading;
    int id;
    /// <summary>
    /// Volatile because OnPayload sets it while RunAsync's loop reads it, possibly on another
    /// thread.
    /// </summary>
    volatile bool playing;

    public async Task RunAsync(TimeSpan duration, CancellationToken stop)
    {
        await link.ConnectAsync(OnPayload, stop);
        link.Send(ClientPayload.Login("bot" + number, "load"));
        var end = clock.Elapsed + duration;
        long lastPing = 0;
        while (clock.Elapsed < end && !stop.IsCancellationRequested)
        {
            // The empty continuation absorbs a cancelled delay, so the loop ends by its condition
            // and Leave is still sent.
            await Task.Delay(250, stop).ContinueWith(_ => { });
            if (playing) Steer();
            long now = clock.ElapsedMilliseconds;
            if (now - lastPing >= 500)
            {
                lastPing = now;
                link.Send(ClientPayload.Ping((int)now));
            }
        }
        link.Send([ClientMessage.Leave]);
    }

    void Steer()
    {
        float toCentre = MathF.Atan2(arena / 2 - y, arena / 2 - x);
        bool nearWall = x < 4 || y < 4 || x > arena - 4 || y > arena - 4;
        // Within 4 units of a wall it heads for the centre: at (2, 20) in a 40-unit arena that is
        // angle 0, along +x. Elsewhere it drifts by at most 0.6 radians per step.
        heading = nearWall ? toCentre : heading + (random.NextSingle() - 0.5f) * 1.2f;
        link.Send(ClientPayload.Steer(heading * 180 / MathF.PI, boost: random.Next(10) == 0));
    }

    void OnPayload(byte[] p)
    {
        stats.Message(p.Length);
        switch (p[0])
        {
            case ServerMessage.LoginAck:
                var ack = ArenaPb.DecodeLoginAck(ClientPayload.RawBody(p));
                id = ack.Id;
                arena = ack.Width;
                stats.Joined();
                link.Send([ClientMessage.Ready]);
                playing = true;
                break;
            // The tag is at byte 0, the tick at 1 and the count at 3; the first snake's id is at
            // 5, x at 7 and y at 11.
            case ServerMessage.World:
                // tick, count, then per snake: id, x, y, angle, length, score; ours is always the first
                if (BinaryPrimitives.ReadInt16BigEndian(p.AsSpan(3)) > 0 && BinaryPrimitives.ReadInt16BigEndian(p.AsSpan(5)) == id)
                {
                    x = BinaryPrimitives.ReadSingleBigEndian(p.AsSpan(7));
                    y = BinaryPrimitives.ReadSingleBigEndian(p.AsSpan(11));
                }
                break;
            // Other players' deaths match no case and are ignored.
            case ServerMessage.Death when BinaryPrimitives.ReadInt16BigEndian(p.AsSpan(1)) == id:
                playing = false;
                stats.Died();
                link.Send([ClientMessage.ResultRequest]);
                break;
            case ServerMessage.Result:
                link.Send([ClientMessage.Ready]);
                playing = true;
                break;
            case ServerMessage.Pong:
                // magicNumber: tag 3, then int32 big-endian
                int sent = BinaryPrimitives.ReadInt32BigEndian(p.AsSpan(2));
                // Both times come from the same clock: a ping stamped 1200 and answered at 1260
                // counts as 60 ms.
                stats.RoundTrip(clock.ElapsedMilliseconds - sent);
                break;
        }
    }
}
