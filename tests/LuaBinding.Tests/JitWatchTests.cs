/*
 * Checks that JitWatch stays quiet when LuaJIT compiles again after a flush, and reports once when
 * it can't. Frames plays the host's frame loop: it runs a script loop worth compiling, then lets
 * the watch look. To make compiling fail, the second test fills the free address space around the
 * LuaJIT library with mappings made through libc, which ties it to 64-bit Linux.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace LuaBinding.Tests;

public sealed class JitWatchTests : IDisposable
{
    private readonly LuaState lua = new();
    private int reports;

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// The loop runs far more rounds than LuaJIT needs before it tries to compile a trace.
    /// </summary>
    private const string HotLoop = "local function hot() local s = 0 for i = 1, 100000 do s = s + i % 3 end return s end hot()";

    private void Frames(JitWatch watch, int count, bool withHotLoop)
    {
        for (int i = 0; i < count; i++)
        {
            if (withHotLoop) lua.DoString(HotLoop);
            watch.Frame();
        }
    }

    [Fact]
    public void A_flush_the_JIT_recovers_from_is_not_reported()
    {
        var watch = new JitWatch(lua, () => reports++, period: 2);
        lua.DoString("jit.flush()");

        Frames(watch, 10, withHotLoop: true);

        Assert.Equal(0, reports);
        // The flush dropped the earlier traces, so finding trace 1 proves that the JIT has
        // compiled again.
        Assert.Equal(true, lua.DoString("return require('jit.util').traceinfo(1) ~= nil")[0]);
    }

    [Fact]
    public void A_JIT_that_finds_no_room_after_a_flush_is_reported_once()
    {
        // Without a working JIT at the start, a report would say nothing about the lack of room.
        Assert.True(lua.JitCompiles);
        var watch = new JitWatch(lua, () => reports++, period: 2);
        lua.DoString("jit.flush()");
        // The covers come after the flush, so that address space the flush gives back is covered
        // too.
        var covers = CoverReachOfLibrary();
        try
        {
            Frames(watch, 12, withHotLoop: true);
        }
        finally
        {
            foreach (var (start, size) in covers) Unmap(start, size);
        }
        // With a period of 2, twelve frames leave time for several checks, and still only one
        // report may come.
        Assert.Equal(1, reports);
    }

    [DllImport("libc.so.6", EntryPoint = "mmap")]
    private static extern nint Map(nint address, nint length, int protection, int flags, int fd, nint offset);

    [DllImport("libc.so.6", EntryPoint = "munmap")]
    private static extern int Unmap(nint address, nint length);

    // Every free range within 2 GiB of LuaJIT's code taken by an inaccessible, unbacked mapping: no room left
    // anywhere the JIT's machine code could go.
    private static List<(nint, nint)> CoverReachOfLibrary()
    {
        // A line holds range, access, offset, device, inode and, for some mappings, a path.
        // Splitting into at most 6 parts keeps a path with spaces whole.
        var maps = File.ReadLines("/proc/self/maps")
            .Select(l => l.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries))
            .Select(f => (Range: f[0].Split('-').Select(x => long.Parse(x, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray(), Name: f.Length > 5 ? f[5] : ""))
            .Where(m => m.Range[0] < 0x7FFF_FFFF_F000).ToList();
        long library = maps.First(m => m.Name.Contains("libluajit")).Range[0], reach = 2L << 30;
        var covers = new List<(nint, nint)>();
        for (int i = 1; i < maps.Count; i++)
        {
            // The gap between two neighbouring mappings, cut to the reach on both sides of the
            // library. A gap wholly outside the reach ends up with end <= start and is skipped.
            long start = Math.Max(maps[i - 1].Range[1], library - reach), end = Math.Min(maps[i].Range[0], library + reach);
            if (end <= start) continue;
            const int ProtNone = 0, Private = 0x02, Anonymous = 0x20, NoReserve = 0x4000, FixedNoReplace = 0x100000;
            var p = Map((nint)start, (nint)(end - start), ProtNone, Private | Anonymous | NoReserve | FixedNoReplace, -1, 0);
            // A kernel that doesn't know FixedNoReplace takes the address as a mere hint and may
            // map elsewhere; such a mapping covers nothing useful and is undone at once. -1 means
            // that mmap failed, so there is nothing to undo.
            if (p == (nint)start) covers.Add((p, (nint)(end - start)));
            else if (p != -1) Unmap(p, (nint)(end - start));
        }
        return covers;
    }
}
