/*
 * Calls the path geometry from Lua in a started host, which also covers the conversion between
 * script tables and the C# side. The main script defines P to make a point and samples to print a
 * sampling result as one string, its points and then the carried-over distance. Each test runs a
 * chunk and compares its first result.
 */
using LuaBinding;

namespace Brisendal.Tests.Geometry;

/// <summary>The path geometry as game scripts call it, in a started host.</summary>
public sealed class SnakeScriptTests : IDisposable
{
    private readonly HostFixture _host = new();

    public SnakeScriptTests()
    {
        _host.WriteGame("""
            function Main()
                S = Brisendal.Snake
                function P(x, y) return { x = x, y = y } end
                -- the samples of a table as "x,y x,y ... | last"
                function samples(r)
                    local parts = {}
                    for i, p in ipairs(r.points) do parts[i] = p.x .. "," .. p.y end
                    return table.concat(parts, " ") .. " | " .. r.last
                end
            end
            """);
        _host.Start();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Takes the first result, so each chunk that succeeds must return a value.
    /// </summary>
    private object? Run(string script) => _host.Lua.lua!.DoString(script)[0];

    [Theory]
    [InlineData("return S.twoPointLength(0, 0, 3, 4)", 5.0)]
    [InlineData("return S.rectWithRect(0, 0, 10, 10, 10, 0, 20, 10)", true)]
    [InlineData("return S.rectWithRect(0, 0, 10, 10, 10.5, 0, 20, 10)", false)]
    [InlineData("return S.rectWithRect(10, 10, 0, 0, 5, 5, 6, 6)", true)]
    [InlineData("return type(S.New())", "userdata")]
    public void Scripts_get_distances_and_overlaps(string script, object expected) => Assert.Equal(expected, Run(script));

    [Theory]
    [InlineData(0, "0,0 10,0 | 5")]
    [InlineData(5, "-5,0 5,0 15,0 | 0")]
    [InlineData(28, "-28,0 -18,0 -8,0 2,0 12,0 | 3")]
    public void Sampling_every_10_carries_the_spacing_over(double preLength, string expected)
    {
        // Samples start preLength before the segment and follow every 10 units while a whole
        // spacing still fits. With 28 carried in, 28 + 25 = 53 gives five samples from -28 to 12
        // and leaves 3; with 5 carried in, 30 gives three and leaves 0.
        string script = "local line = { kind = 1, length = 25, xRange = 25, yRange = 0, point1 = P(0, 0), point2 = P(25, 0) }\n" +
                        $"return samples(S.getViewListByLineKind1(line, {preLength}, 10))";
        Assert.Equal(expected, Run(script));
    }

    /// <summary>
    /// Three points give the single segment from (0, 0) to (4, 0). Its length 4 plus the 3 carried
    /// in is 7, less than the spacing of 10, so there is no sample and 7 is carried on.
    /// </summary>
    [Fact]
    public void A_segment_shorter_than_what_is_left_of_the_spacing_gives_no_sample()
        => Assert.Equal(" | 7", Run("return samples(S.getViewListByLineKind1(S.changePointListToLineList({ P(0, 0), P(4, 0), P(9, 9) })[1], 3, 10))"));

    [Fact]
    public void Segments_hold_the_callers_points_and_the_last_point_closes_none()
    {
        // Four points give two segments. The first, from (0, 0) to (3, 4), has ranges 3 and 4 and
        // length 5. Its end points are the caller's own tables, so setting x to 99 afterwards
        // shows in point2, while xRange stays 3 because it was computed when the segment was
        // built.
        Assert.Equal("2 1 3 4 5 true true 99", Run("""
            local pts = { P(0, 0), P(3, 4), P(3, 8), P(9, 9) }
            local lines = S.changePointListToLineList(pts)
            local a = lines[1]
            local same = rawequal(a.point1, pts[1]) and rawequal(a.point2, pts[2])
            pts[2].x = 99
            return table.concat({ #lines, a.kind, a.xRange, a.yRange, a.length, tostring(same),
                tostring(rawequal(lines[2].point2, pts[3])), a.point2.x }, " ")
            """));
    }

    [Fact]
    public void A_path_walked_segment_by_segment_continues_each_spacing_on_the_next_segment()
    {
        // Four points give two segments; the sample 5 before the corner lies on the second segment's line.
        Assert.Equal("0,0 10,0 25,-5 25,5 | 5", Run("""
            local lines = S.changePointListToLineList({ P(0, 0), P(25, 0), P(25, 20), P(0, 20) })
            local parts, carry = {}, 0
            for _, line in ipairs(lines) do
                local r = S.getViewListByLineKind1(line, carry, 10)
                for _, p in ipairs(r.points) do parts[#parts + 1] = p.x .. "," .. p.y end
                carry = r.last
            end
            return table.concat(parts, " ") .. " | " .. carry
            """));
    }

    /// <summary>
    /// The first three cases break the point list: a wrong type, a missing coordinate and a hole
    /// with points after it. The last gives a spacing of zero.
    /// </summary>
    [Theory]
    [InlineData("S.changePointListToLineList({ P(0, 0), P(1, 1), 'oops', P(2, 2) })", "point 3 is not a table with numbers x and y")]
    [InlineData("S.changePointListToLineList({ P(0, 0), { x = 1 }, P(2, 2) })", "point 2 has no number y")]
    [InlineData("S.changePointListToLineList({ P(0, 0), P(1, 1), nil, P(3, 3), P(4, 4) })", "point 3 is missing but point 2 is present")]
    [InlineData("S.getViewListByLineKind1({ length = 5, xRange = 5, yRange = 0, point1 = P(0, 0) }, 0, 0)", "space must be a positive number")]
    public void Malformed_input_is_a_script_error_saying_what_is_wrong(string call, string message)
    {
        // Argument errors thrown in C# reach the caller as script errors with their text kept.
        var error = Assert.Throws<LuaException>(() => Run(call));
        Assert.Contains(message, error.Message);
    }
}
