using LuaBinding.Interop;

namespace LuaBinding.Tests;

public sealed class MachineCodeRoomTests
{
    private const long GiB = 1L << 30, TiB = 1L << 40;

    // Free gaps as the map of a process shows them: a small one by the program, the wide one between its heap
    // and the runtime's mappings, one among those mappings, and the one below the stack.
    public static TheoryData<string, long[], long, long?> Cases => new()
    {
        // A fresh page found a hole among the runtime's mappings: the wide gap lies wholly below it.
        { "page among the mappings", [0x5000_0000_0000, GiB / 2, 0x5100_0000_0000, 40 * TiB, 0x7F00_0000_0000, 64L << 20, 0x7F80_0000_0000, 400 * GiB],
            0x7F00_0100_0000, 0x5100_0000_0000 },
        // No hole among them: the page lands at the top of the wide gap itself, which still counts up to the page.
        { "page at the top of the wide gap", [0x5000_0000_0000, GiB / 2, 0x5100_0000_0000, 40 * TiB, 0x7F80_0000_0000, 400 * GiB],
            0x5100_0000_0000 + 40 * TiB - 4096, 0x5100_0000_0000 },
        // Nothing wide enough to be open space: the library is loaded the ordinary way.
        { "no wide gap", [0x5000_0000_0000, GiB / 2, 0x7F00_0000_0000, 8 * GiB], 0x7F00_0000_0000 + 8 * GiB - 4096, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_library_goes_to_the_middle_of_the_widest_gap_below_where_fresh_mappings_land(string layout, long[] gaps, long probe, long? gapStart)
    {
        var list = gaps.Chunk(2).Select(g => (g[0], g[1])).ToList();
        for (int seed = 0; seed < 20; seed++)
        {
            nint? spot = MachineCodeRoom.OpenSpot(list, probe, new Random(seed));
            if (gapStart is not { } start)
            {
                Assert.Null(spot);
                continue;
            }
            Assert.True(spot is { } s && s > start + 10 * TiB && s < start + 30 * TiB, $"{layout}: spot {spot:x}");
        }
    }
}
