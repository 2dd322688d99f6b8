using System.Globalization;
using System.Runtime.InteropServices;

namespace LuaBinding.Interop;

/// <summary>
/// Keeps address space free for the JIT's machine code. LuaJIT places its code within 1 GiB of the library, so
/// that jumps between them reach; in this process the window's graphics libraries and the threads' heaps soon
/// fill that space. So right after the library is loaded, early in the process, a free range near it is held
/// back, and handed over (unmapped) just before the state compiles its first trace and takes its one code area:
/// the freed range is then the highest free range that fits, which is where the system places a mapping whose
/// wished-for address is taken.
/// </summary>
internal static partial class MachineCodeRoom
{
    private const long Reach = (1L << 30) - (4L << 20); // LuaJIT's reach, less a margin
    private const int ProtNone = 0, MapPrivate = 0x02, MapAnonymous = 0x20, MapNoReserve = 0x4000;

    private static nint held;
    private static long heldSize;

    [LibraryImport("libc.so.6", EntryPoint = "mmap")]
    private static partial nint Map(nint address, nint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6", EntryPoint = "munmap")]
    private static partial int Unmap(nint address, nint length);

    /// <summary>Holds back the free range of <paramref name="kilobytes"/> nearest to the library's code; nothing where none is free.</summary>
    public static void Hold(nint libraryCode, int kilobytes)
    {
        if (held != 0 || !OperatingSystem.IsLinux()) return;
        long size = kilobytes * 1024L;
        if (FreeRangeNear((long)libraryCode, size) is not { } start) return;
        var p = Map((nint)start, (nint)size, ProtNone, MapPrivate | MapAnonymous | MapNoReserve, -1, 0);
        if (p == -1) return;
        if (p != (nint)start)
        {
            Unmap(p, (nint)size);
            return;
        }
        held = p;
        heldSize = size;
    }

    /// <summary>Frees the held range for the code area the JIT is about to map.</summary>
    public static void Release()
    {
        if (held == 0) return;
        Unmap(held, (nint)heldSize);
        held = 0;
    }

    // The top of the free gap nearest to the target that is large enough, from /proc/self/maps.
    private static long? FreeRangeNear(long target, long size)
    {
        long? best = null;
        long bestDistance = long.MaxValue, previousEnd = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                var range = line.AsSpan(0, line.IndexOf(' '));
                var dash = range.IndexOf('-');
                long start = long.Parse(range[..dash], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                long end = long.Parse(range[(dash + 1)..], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                long candidate = (start - size) & ~0xFFFFL; // 64 KiB aligned, at the top of the gap
                if (previousEnd > 0 && candidate >= previousEnd)
                {
                    long distance = Math.Max(Math.Abs(candidate - target), Math.Abs(candidate + size - target));
                    if (distance < Reach && distance < bestDistance)
                    {
                        best = candidate;
                        bestDistance = distance;
                    }
                }
                previousEnd = end;
            }
        }
        catch (IOException) { return null; }
        return best;
    }
}
