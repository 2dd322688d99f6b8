using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;

namespace Arena.Server;

/// <summary>
/// The authoritative game: positions, food and collisions, stepped at a fixed tick on one thread. Sessions hand
/// their messages in through <see cref="Received"/> (any thread); everything else happens on the tick thread, so
/// the game state needs no locks.
/// </summary>
public sealed class ArenaWorld
{
    /// <summary>Players see the snakes whose heads are this close to their own.</summary>
    public const float ViewRadius = 14f;
    const float HeadRadius = 0.35f;
    const float EatRadius = 0.5f;
    const int NameLimit = 16;

    readonly ServerOptions options;
    readonly Random random;
    readonly Action<string> log;
    readonly ConcurrentQueue<(ISession Session, byte[]? Payload, string? Reason)> inbox = new();
    readonly Dictionary<ISession, Player> players = new();
    readonly Dictionary<int, Food> food = new();
    readonly List<Food> foodAdded = new();
    readonly List<int> foodRemoved = new();
    readonly PointGrid bodies, foodGrid;
    readonly ServerFrameWriter writer = new();
    // Tokens of every session this run, for the leaderboard (read on web threads).
    readonly ConcurrentDictionary<string, Player> byToken = new();
    int nextPlayerId = 1, nextFoodId = 1, tick;

    public TickStats Stats { get; } = new();

    /// <summary>The web front's port, told to each client at login; set once it is listening.</summary>
    public int WebPort { get; set; }

    public ArenaWorld(ServerOptions options, Action<string> log)
    {
        this.options = options;
        this.log = log;
        random = new Random(options.Seed);
        bodies = new PointGrid(options.ArenaSize);
        foodGrid = new PointGrid(options.ArenaSize);
        while (food.Count < FoodTarget) AddFood(RandomPoint(1));
        foodAdded.Clear();
    }

    int FoodTarget => 150 + 2 * players.Count;

    /// <summary>Players logged in; read by the web threads.</summary>
    public int PlayerCount => Volatile.Read(ref playerCount);
    int playerCount;

    /// <summary>A payload from a client (any thread). Pings are answered at once, on the receiving thread, so the
    /// round trip the client measures is the network's and not the tick's.</summary>
    public void Received(ISession session, byte[] payload)
    {
        if (payload[0] == ClientMessage.Ping && payload.Length >= 5)
        {
            session.Send(new ServerFrameWriter().Begin(ServerMessage.Pong).MagicInt(BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(1))).ToFrame());
            session.Flush();
        }
        else inbox.Enqueue((session, payload, null));
    }

    /// <summary>The session has ended (any thread).</summary>
    public void Disconnected(ISession session, string reason) => inbox.Enqueue((session, null, reason));

    /// <summary>The player behind a leaderboard token, or null.</summary>
    public Player? FindByToken(string token) => byToken.GetValueOrDefault(token);

    /// <summary>Runs the tick loop until cancelled.</summary>
    public void Run(CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        long period = Stopwatch.Frequency / options.TickHz, next = clock.ElapsedTicks;
        while (!stop.IsCancellationRequested)
        {
            long started = Stopwatch.GetTimestamp();
            Step(1f / options.TickHz);
            Stats.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            next += period;
            long wait = next - clock.ElapsedTicks;
            if (wait > 0) stop.WaitHandle.WaitOne(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            else next = clock.ElapsedTicks; // fell behind: don't try to catch up in a burst
        }
    }

    /// <summary>One tick: messages, movement, food, collisions, then what every player sees.</summary>
    public void Step(float dt)
    {
        tick++;
        while (inbox.TryDequeue(out var item))
        {
            if (item.Payload == null) Leave(item.Session, item.Reason!);
            else Handle(item.Session, item.Payload);
        }

        foreach (var p in players.Values)
            if (p.State == PlayerState.Playing) p.Snake!.Step(dt);

        bodies.Clear();
        foreach (var p in players.Values)
            if (p.State == PlayerState.Playing)
                foreach (var point in p.Snake!.Trail) bodies.Add(point, p.Id);
        bodies.Seal();
        foodGrid.Clear();
        foreach (var f in food.Values) foodGrid.Add(f.Position, f.Id);
        foodGrid.Seal();
        var dead = new List<(Player Victim, Player? Killer)>();
        foreach (var p in players.Values)
        {
            if (p.State != PlayerState.Playing) continue;
            var s = p.Snake!;
            EatFood(s);
            if (!Inside(s.Head)) dead.Add((p, null));
            else if (OtherBody(s.Head, p.Id) is int owner) dead.Add((p, PlayerById(owner)));
        }
        foreach (var (victim, killer) in dead) Die(victim, killer);
        while (food.Count < FoodTarget) AddFood(RandomPoint(1));

        BroadcastFood();
        SendWorlds();
        foreach (var p in players.Values) p.Session.Flush();
    }

    void Handle(ISession session, byte[] payload)
    {
        players.TryGetValue(session, out var p);
        try
        {
            switch (payload[0])
            {
                case ClientMessage.Login when p == null: Login(session, payload); break;
                case ClientMessage.Ready when p is { State: PlayerState.LoggedIn }: Ready(p); break;
                case ClientMessage.Steer when p is { State: PlayerState.Playing } && payload.Length >= 4:
                    int tenths = BinaryPrimitives.ReadUInt16LittleEndian(payload.AsSpan(1));
                    p.Snake!.TargetAngle = tenths % 3600 * MathF.PI / 1800f;
                    p.Snake.Boost = payload[3] != 0;
                    break;
                case ClientMessage.ResultRequest when p is { State: PlayerState.Dead }:
                    p.State = PlayerState.LoggedIn;
                    p.Session.Send(writer.Begin(ServerMessage.Result).Bytes(ArenaPb.Encode(p.LastResult!)).ToFrame());
                    break;
                case ClientMessage.Leave when p != null:
                    session.Close("left");
                    break;
                case ClientMessage.Login or ClientMessage.Ready or ClientMessage.Steer or ClientMessage.ResultRequest:
                    break; // out of order (a late steer after a death, a second ready): harmless, ignored
                default:
                    session.Close($"unknown message type {payload[0]}");
                    break;
            }
        }
        catch (Exception e) when (e is Google.Protobuf.InvalidProtocolBufferException or InvalidDataException)
        {
            session.Close($"malformed message type {payload[0]}: {e.Message}");
        }
    }

    void Login(ISession session, byte[] payload)
    {
        if (payload.Length < 5) throw new InvalidDataException("login without body");
        var login = ArenaPb.DecodeLogin(ClientPayload.RawBody(payload));
        int id = nextPlayerId++;
        string name = CleanName(login.Name, id);
        string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var p = new Player(id, name, id % 8, token, session);
        players[session] = p;
        Volatile.Write(ref playerCount, players.Count);
        byToken[token] = p;
        log($"join {id} {name} ({session.Transport}) players={players.Count}");
        var roster = players.Values.Where(o => o.State == PlayerState.Playing)
            .Select(o => new PlayerInfo(o.Id, o.Name, o.Color)).ToList();
        var ack = new LoginAck(id, options.ArenaSize, options.ArenaSize, options.TickHz, token, roster, WebPort);
        session.Send(writer.Begin(ServerMessage.LoginAck).Bytes(ArenaPb.Encode(ack)).ToFrame());
    }

    static string CleanName(string name, int id)
    {
        var clean = new string(name.Where(c => !char.IsControl(c)).Take(NameLimit).ToArray()).Trim();
        return clean.Length == 0 ? "player" + id : clean;
    }

    void Ready(Player p)
    {
        var start = RandomPoint(4);
        var toCentre = new Vector2(options.ArenaSize / 2) - start;
        p.Snake = new Snake(start, MathF.Atan2(toCentre.Y, toCentre.X));
        p.State = PlayerState.Playing;
        p.JoinFrame ??= JoinFrame(p);
        if (p.Known.Add(p.Id)) p.Session.Send(p.JoinFrame);
        p.Session.Send(FoodFrame(food.Values, []));
    }

    void Leave(ISession session, string reason)
    {
        if (!players.Remove(session, out var p)) return;
        Volatile.Write(ref playerCount, players.Count);
        log($"leave {p.Id} {p.Name} ({session.Transport}, {reason}) players={players.Count}");
        var frame = writer.Begin(ServerMessage.Leave).Number(p.Id).ToFrame();
        foreach (var o in players.Values)
            if (o.Known.Remove(p.Id) && o.State == PlayerState.Playing) o.Session.Send(frame);
    }

    void Die(Player p, Player? killer)
    {
        if (p.State != PlayerState.Playing) return; // two heads met: the first death counts
        var s = p.Snake!;
        int i = 0;
        foreach (var point in s.Trail)
            if (i++ % 3 == 0 && Inside(point)) AddFood(point);
        if (killer?.Snake != null) killer.Snake.Score += 10;
        p.BestScore = Math.Max(p.BestScore, s.Score);
        int rank = 1 + players.Values.Count(o => o.State == PlayerState.Playing && o != p && o.Snake!.Score > s.Score);
        p.LastResult = new Result(s.Score, s.Length, rank, killer?.Name ?? "", players.Count);
        var frame = writer.Begin(ServerMessage.Death).Number(p.Id).Number(killer?.Id ?? 0).ToFrame();
        foreach (var o in players.Values)
            if (o.State == PlayerState.Playing) o.Session.Send(frame);
        p.State = PlayerState.Dead;
        p.Snake = null;
    }

    void EatFood(Snake s)
    {
        foreach (int id in foodGrid.Near(s.Head, EatRadius))
        {
            if (!food.Remove(id)) continue; // two heads on one piece: the first eats it
            foodRemoved.Add(id);
            foodRemoved.Add(id);
            s.Length++;
            s.Score++;
        }
    }

    void AddFood(Vector2 at)
    {
        var f = new Food(nextFoodId, at);
        nextFoodId = nextFoodId % short.MaxValue + 1; // food ids travel as 16-bit numbers
        food[f.Id] = f;
        foodAdded.Add(f);
    }

    void BroadcastFood()
    {
        if (foodAdded.Count == 0 && foodRemoved.Count == 0) return;
        var frame = FoodFrame(foodAdded, foodRemoved);
        foreach (var p in players.Values)
            if (p.State == PlayerState.Playing) p.Session.Send(frame);
        foodAdded.Clear();
        foodRemoved.Clear();
    }

    byte[] FoodFrame(IEnumerable<Food> added, IReadOnlyCollection<int> removed)
    {
        var list = added as ICollection<Food> ?? added.ToList();
        writer.Begin(ServerMessage.Food).Count(list.Count);
        foreach (var f in list) writer.Number(f.Id).Float(f.Position.X).Float(f.Position.Y);
        writer.Count(removed.Count);
        foreach (int id in removed) writer.Number(id);
        return writer.ToFrame();
    }

    byte[] JoinFrame(Player p) => writer.Begin(ServerMessage.Join).Number(p.Id).String(p.Name).Number(p.Color).ToFrame();

    /// <summary>Each playing client gets its own snake and those whose heads are within <see cref="ViewRadius"/>.</summary>
    void SendWorlds()
    {
        var heads = players.Values.Where(p => p.State == PlayerState.Playing).ToList();
        var near = new List<Player>();
        foreach (var p in heads)
        {
            near.Clear();
            near.Add(p);
            foreach (var o in heads)
                if (o != p && Vector2.DistanceSquared(o.Snake!.Head, p.Snake!.Head) <= ViewRadius * ViewRadius) near.Add(o);
            // Someone seen for the first time is announced before the world that shows it.
            foreach (var o in near)
                if (p.Known.Add(o.Id)) p.Session.Send(o.JoinFrame!);
            writer.Begin(ServerMessage.World).Number(tick & short.MaxValue).Count(near.Count);
            foreach (var o in near)
            {
                var s = o.Snake!;
                writer.Number(o.Id).Float(s.Head.X).Float(s.Head.Y).Float(s.Angle).Number(s.Length).Number(Math.Min(s.Score, short.MaxValue));
            }
            p.Session.Send(writer.ToFrame());
        }
    }

    /// <summary>The owner of another snake's body point under this head, if any. A snake never hits itself.</summary>
    int? OtherBody(Vector2 head, int self)
    {
        foreach (int owner in bodies.Near(head, HeadRadius))
            if (owner != self) return owner;
        return null;
    }

    Player? PlayerById(int id) => players.Values.FirstOrDefault(p => p.Id == id);

    bool Inside(Vector2 v) => v.X >= 0 && v.Y >= 0 && v.X <= options.ArenaSize && v.Y <= options.ArenaSize;

    Vector2 RandomPoint(float margin) => new(
        margin + random.NextSingle() * (options.ArenaSize - 2 * margin),
        margin + random.NextSingle() * (options.ArenaSize - 2 * margin));
}
