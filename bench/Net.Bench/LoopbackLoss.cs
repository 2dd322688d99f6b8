using System.Diagnostics;

namespace Net.Bench;

/// <summary>
/// Drops a share of the loopback packets to and from the given ports, in both directions, with an nftables table
/// of its own (removed on dispose). The same kernel-level loss applies to TCP segments and UDP datagrams alike, so
/// both transports cross the same lossy link. Needs root and Debian's nftables.
/// </summary>
public sealed class LoopbackLoss : IDisposable
{
    // One table per process, so two benchmark runs on one machine never remove each other's rules.
    static readonly string Table = "brisendal_netbench_" + Environment.ProcessId;

    public LoopbackLoss(int percent, params int[] ports)
    {
        Nft($"delete table inet {Table}", mayFail: true);
        Nft($"add table inet {Table}");
        Nft($"add chain inet {Table} out {{ type filter hook output priority 0 ; policy accept ; }}");
        foreach (var port in ports)
        foreach (var side in new[] { "dport", "sport" })
            Nft($"add rule inet {Table} out oif lo meta l4proto {{ tcp, udp }} th {side} {port} numgen random mod 100 < {percent} drop");
    }

    public void Dispose() => Nft($"delete table inet {Table}", mayFail: true);

    static void Nft(string command, bool mayFail = false)
    {
        try
        {
            using var nft = Process.Start(new ProcessStartInfo("nft", command) { RedirectStandardError = true })!;
            string error = nft.StandardError.ReadToEnd();
            nft.WaitForExit();
            if (nft.ExitCode != 0 && !mayFail) throw new InvalidOperationException($"nft {command}: {error.Trim()}");
        }
        catch (System.ComponentModel.Win32Exception) when (!mayFail)
        {
            throw new InvalidOperationException("the latency benchmark needs nftables: run 'apt-get install nftables' and run the benchmark as root");
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
    }
}
