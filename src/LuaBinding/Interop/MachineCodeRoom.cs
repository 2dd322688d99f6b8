using System.Globalization;
using System.Runtime.InteropServices;

namespace LuaBinding.Interop;

/// <summary>
/// Keeps address space free for the JIT's machine code. LuaJIT places its code within 1 GiB of the library, so
/// that jumps between them reach. Loaded the ordinary way, the library lands among the runtime's own mappings: the
/// runtime's 2 GiB code reservation above it, and the threads' malloc arenas and the collector's heaps below soon
/// fill the rest of its reach (in about one process in ten there was no room at all by the time the library was
/// loaded, and the scripts ran without the JIT). So the library is loaded in the open: in the middle of the
/// process's largest free gap, far from everything the system maps later. Right after, a range beside it is held
/// back, and handed over just before the state compiles its first trace and takes its one code area.
/// </summary>
/// <remarks>
/// The system places a mapping that names no address, or whose wished-for address is taken, at the top of the
/// highest free gap below its mapping base that fits. Both steps use that: while the library is loaded, every
/// gap above the chosen spot is covered, so the spot is the highest; while the JIT maps its area (at addresses of
/// LuaJIT's own choosing), every gap above the held range that could take the area is covered. Covers are
/// inaccessible, unbacked mappings, removed right after.
/// </remarks>
internal static partial class MachineCodeRoom
{
    private const long Reach = (1L << 30) - (4L << 20); // LuaJIT's reach, less a margin
    private const int ProtNone = 0, MapPrivate = 0x02, MapAnonymous = 0x20, MapNoReserve = 0x4000, MapFixedNoReplace = 0x100000;
    // The end of the user address space with 4-level page tables; nothing above is ours to map.
    private const long UserSpaceEnd = 0x7FFF_FFFF_F000;
    // A gap smaller than this is not open space: the library is then loaded the ordinary way.
    private const long OpenGapMinimum = 16L << 30;
    // The room left for the library at the chosen spot; its own mappings are well under a mebibyte.
    private const long LibrarySpot = 16L << 20;

    // The range held back for the JIT's area (areaSize long).
    private static nint held;
    // Where the library's code is and how large the JIT's area is, kept for a second try.
    private static long libraryCode, areaSize;

    [LibraryImport("libc.so.6", EntryPoint = "mmap")]
    private static partial nint Map(nint address, nint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6", EntryPoint = "munmap")]
    private static partial int Unmap(nint address, nint length);

    // How often the library is loaded again when it landed elsewhere than the chosen spot.
    private const int LoadTries = 3;

    /// <summary>
    /// Runs <paramref name="load"/> (which maps the library and answers its handle) so that the library lands in
    /// the middle of the largest free gap below the system's mapping base; where there is no such gap, as it would
    /// anyway. A gap that opens above the spot while the others are covered (another thread unmapping) takes the
    /// library instead, back among the runtime's mappings: then it is unloaded and loaded again, and where that
    /// keeps happening it stays where it landed.
    /// </summary>
    public static nint LoadInOpenSpace(Func<nint> load, Func<nint, nint> codeOf, Action<nint> unload)
    {
        if (!OperatingSystem.IsLinux()) return load();
        for (int attempt = 1; ; attempt++)
        {
            var gaps = Gaps();
            if (OpenSpot(gaps) is not { } spot) return load();
            var covers = new List<(nint, long)>();
            nint handle;
            try
            {
                // Everything above the spot, the rest of its own gap included; the gap below it stays free.
                Cover(gaps, spot + (nint)LibrarySpot, 1, covers, includeFrom: true);
                handle = load();
            }
            finally
            {
                Uncover(covers);
            }
            if (handle == 0 || attempt == LoadTries) return handle;
            long code = codeOf(handle);
            if (code >= spot && code < spot + LibrarySpot) return handle;
            unload(handle);
        }
    }

    /// <summary>Holds back the free range of <paramref name="kilobytes"/> nearest to the library's code; nothing where none is free.</summary>
    public static void Hold(nint libraryCode, int kilobytes)
    {
        if (held != 0 || !OperatingSystem.IsLinux()) return;
        long size = kilobytes * 1024L;
        MachineCodeRoom.libraryCode = libraryCode;
        areaSize = size;
        if (FreeRangeNear(Gaps(), libraryCode, size) is not { } start) return;
        var p = Map((nint)start, (nint)size, ProtNone, MapPrivate | MapAnonymous | MapNoReserve, -1, 0);
        if (p == -1) return;
        if (p != (nint)start)
        {
            Unmap(p, (nint)size);
            return;
        }
        held = p;
    }

    /// <summary>Frees the held range for the code area the JIT is about to map, with every higher gap that could
    /// take the area covered until the returned opening is disposed (once the area is mapped).</summary>
    public static Opening MakeWay()
    {
        var covers = new List<(nint, long)>();
        if (held == 0) return new Opening(covers);
        Cover(Gaps(), held + (nint)areaSize, areaSize, covers, includeFrom: false);
        Unmap(held, (nint)areaSize);
        held = 0;
        return new Opening(covers);
    }

    /// <summary>
    /// For another try after the JIT found no room (another thread's mapping can take the freed range before the
    /// JIT maps its area): nothing is held any more, so the free range nearest to the library is aimed at instead,
    /// with every higher gap that could take the area covered as in <see cref="MakeWay"/>.
    /// </summary>
    public static Opening MakeWayAgain()
    {
        var covers = new List<(nint, long)>();
        if (libraryCode == 0) return new Opening(covers);
        var gaps = Gaps();
        if (FreeRangeNear(gaps, libraryCode, areaSize) is { } start) Cover(gaps, (nint)(start + areaSize), areaSize, covers, includeFrom: false);
        return new Opening(covers);
    }

    /// <summary>The gaps covered while the JIT maps its area; disposing uncovers them.</summary>
    public sealed class Opening(List<(nint Start, long Size)> covers) : IDisposable
    {
        public void Dispose() => Uncover(covers);
    }

    // A spot in the middle of the largest gap below the mapping base (where a fresh mapping lands), chosen at
    // random within its middle so that the library's place still varies from run to run.
    private static nint? OpenSpot(List<(long Start, long Size)> gaps)
    {
        var probe = Map(0, 4096, ProtNone, MapPrivate | MapAnonymous | MapNoReserve, -1, 0);
        if (probe == -1) return null;
        Unmap(probe, 4096);
        return OpenSpot(gaps, probe, Random.Shared);
    }

    /// <summary>
    /// The spot for the library, given the free gaps and where a fresh page landed (<paramref name="probe"/>: at
    /// the top of the highest gap below the mapping base that had room). That page often lands inside the largest
    /// gap itself, just below the runtime's mappings, when they leave no hole of their own: that gap still counts,
    /// up to the page.
    /// </summary>
    internal static nint? OpenSpot(List<(long Start, long Size)> gaps, long probe, Random random)
    {
        (long Start, long Size) largest = default;
        foreach (var gap in gaps)
        {
            long below = Math.Min(gap.Start + gap.Size, probe) - gap.Start;
            if (below > largest.Size) largest = (gap.Start, below);
        }
        if (largest.Size < OpenGapMinimum) return null;
        long quarter = largest.Size / 4;
        long spot = largest.Start + quarter + random.NextInt64(2 * quarter - LibrarySpot);
        return (nint)(spot & ~((2L << 20) - 1));
    }

    // How often the map is read again when a cover failed; each pass covers what is left of such gaps.
    private const int CoverPasses = 8;

    // Covers the free gaps of at least minimum bytes above the address (and the free part of the gap that holds
    // it, when includeFrom). Another thread may map into a gap between the reading of the map and its cover (the
    // system puts its mappings at the top of the very gaps being covered), and a gap left open would take the
    // library or the JIT's area instead: so a failed cover reads the map again and covers what is left.
    private static void Cover(List<(long Start, long Size)> gaps, nint from, long minimum, List<(nint, long)> covers, bool includeFrom)
    {
        for (int pass = 1; pass <= CoverPasses; pass++)
        {
            bool missed = false;
            foreach (var (gapStart, gapSize) in pass == 1 ? gaps : Gaps())
            {
                long start = gapStart, end = gapStart + gapSize;
                if (includeFrom && start < from && from < end) start = from;
                if (start < from || end - start < minimum) continue;
                var p = Map((nint)start, (nint)(end - start), ProtNone, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
                if (p == -1) missed = true;
                else if (p != (nint)start) Unmap(p, (nint)(end - start)); // a system without the no-replace flag took it as a wish
                else covers.Add((p, end - start));
            }
            if (!missed) return;
        }
    }

    private static void Uncover(List<(nint Start, long Size)> covers)
    {
        foreach (var (start, size) in covers) Unmap(start, (nint)size);
        covers.Clear();
    }

    // The top of the free gap nearest to the target that is large enough.
    private static long? FreeRangeNear(List<(long Start, long Size)> gaps, long target, long size)
    {
        long? best = null;
        long bestDistance = long.MaxValue;
        foreach (var (start, gapSize) in gaps)
        {
            if (gapSize < size) continue;
            long candidate = (start + gapSize - size) & ~0xFFFFL; // 64 KiB aligned, at the top of the gap
            if (candidate < start) continue;
            long distance = Math.Max(Math.Abs(candidate - target), Math.Abs(candidate + size - target));
            if (distance < Reach && distance < bestDistance)
            {
                best = candidate;
                bestDistance = distance;
            }
        }
        return best;
    }

    // The free gaps between the process's mappings, lowest first, from /proc/self/maps (none if it cannot be read).
    private static List<(long Start, long Size)> Gaps()
    {
        var gaps = new List<(long, long)>();
        long previousEnd = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                var range = line.AsSpan(0, line.IndexOf(' '));
                var dash = range.IndexOf('-');
                long start = long.Parse(range[..dash], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                long end = long.Parse(range[(dash + 1)..], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                if (start >= UserSpaceEnd) break;
                if (previousEnd > 0 && start > previousEnd) gaps.Add((previousEnd, start - previousEnd));
                previousEnd = end;
            }
        }
        catch (IOException) { gaps.Clear(); }
        return gaps;
    }
}
