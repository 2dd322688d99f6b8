using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Brisendal;
using Brisendal.Tests.Net;
using Engine;

namespace Net.Bench;

/// <summary>
/// Round trips of a small message to a loopback echo server with 10% of the packets lost in each direction: over
/// TCP (the baseline) and over KCP driven by the network manager's 30 ms timer thread. Each operation is one round
/// trip, from the send to the echoed frame taken from the event queue.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10, invocationCount: 40)]
public class LatencyBenchmarks
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    readonly byte[] message = Enumerable.Range(1, 64).Select(i => (byte)i).ToArray();
    LoopbackTcpServer tcpServer = null!;
    Thread tcpEcho = null!;
    SocketClient tcp = null!;
    KcpTestPeer kcpPeer = null!;
    NetworkManager kcp = null!;
    EngineRuntime engine = null!;
    LoopbackLoss loss = null!;

    [GlobalSetup]
    public void Setup()
    {
        NetworkManager.isClose = false;
        tcpServer = new LoopbackTcpServer();
        kcpPeer = new KcpTestPeer();
        kcpPeer.OnReceived = m => kcpPeer.Send(Frame(m));
        loss = new LoopbackLoss(10, tcpServer.Port, kcpPeer.Endpoint.Port);

        tcp = new SocketClient();
        tcp.ConnectServer("127.0.0.1", tcpServer.Port);
        tcpServer.Accept();
        Expect(Protocal.Connect);
        tcpEcho = new Thread(EchoTcp) { IsBackground = true };
        tcpEcho.Start();

        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = kcpPeer.Endpoint.Port;
        NetworkManager.setNetWay("kcp");
        engine = new EngineRuntime();
        _ = new GameObject("GameManager");
        kcp = AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network)!;
        engine.Step(1f / 60); // the manager's first frame starts its timer thread
        kcp.SendConnect();
        Expect(Protocal.Connect);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        loss.Dispose();
        tcp.Close();
        kcp.Close();
        tcpServer.Dispose();
        kcpPeer.Dispose();
        engine.Dispose();
    }

    static byte[] Frame(byte[] payload)
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    // The TCP server answers each 2-byte little-endian framed message with a 4-byte big-endian framed one.
    void EchoTcp()
    {
        try
        {
            while (true)
            {
                int length = BinaryPrimitives.ReadUInt16LittleEndian(tcpServer.Receive(2));
                tcpServer.Send(Frame(tcpServer.Receive(length)));
            }
        }
        catch (Exception)
        {
            // the connection was closed: the echo ends
        }
    }

    static void Expect(int code)
    {
        if (!NetworkManager.sEvents.TryTake(out var e, Wait) || e.Code != code)
            throw new InvalidOperationException($"expected network event {code}, got {(e.Code == 0 ? "none" : e.Code)}");
    }

    [Benchmark(Baseline = true)]
    public void Tcp()
    {
        tcp.WriteMessage(message);
        Expect(Protocal.MessagePreByte);
    }

    [Benchmark]
    public void Kcp()
    {
        kcp.SendMessageStr("ping");
        Expect(Protocal.MessagePreByte);
    }
}
