namespace Brisendal.Tests.Geometry;

public class SnakeTests
{
    [Theory]
    [InlineData(0, 0, 3, 4, 5)]
    [InlineData(3, 4, 0, 0, 5)]
    [InlineData(-1, -1, -1, -1, 0)]
    public void Two_point_length_is_the_euclidean_distance(double x1, double y1, double x2, double y2, double expected)
        => Assert.Equal(expected, Snake.twoPointLength(x1, y1, x2, y2), 12);

    public static TheoryData<double[], bool> RectCases => new()
    {
        { [0, 0, 10, 10, 10, 0, 20, 10], true },   // touching edges count as overlapping
        { [0, 0, 10, 10, 10.5, 0, 20, 10], false }, // a gap on x
        { [10, 10, 0, 0, 5, 5, 6, 6], true },       // min and max swapped, the other inside
        { [0, 0, 10, 10, 0, 10, 10, 20], true },    // touching on y
        { [0, 0, 10, 10, 0, 10.5, 10, 20], false }, // x overlaps, a gap on y
        { [0, 0, 10, 10, 2, 2, 3, 3], true },       // containment
        { [0, 0, 0, 0, 0, 0, 0, 0], true },         // two equal points touch
    };

    [Theory]
    [MemberData(nameof(RectCases))]
    public void Rect_with_rect_counts_overlap_and_touching(double[] r, bool expected)
        => Assert.Equal(expected, Snake.rectWithRect(r[0], r[1], r[2], r[3], r[4], r[5], r[6], r[7]));

    public static TheoryData<double, double, double[], double> SampleCases => new()
    {
        // length, preLength, expected x of each sample along the x axis, expected carry-over
        { 25, 0, [0, 10], 5 },
        { 25, 5, [-5, 5, 15], 0 },   // the carry-over of the first segment continues the spacing
        { 4, 3, [], 7 },             // shorter than space − preLength: no sample, everything carried over
        { 10, 0, [0], 0 },           // exactly one space long: the far end is left to the next segment
    };

    [Theory]
    [MemberData(nameof(SampleCases))]
    public void Samples_keep_the_spacing_across_segments(double length, double preLength, double[] xs, double last)
    {
        var samples = Snake.Sample(new SnakeLine(0, 0, length, 0, length), preLength, 10);

        Assert.Equal(xs.Select(x => new SnakePoint(x, 0)), samples.Points);
        Assert.Equal(last, samples.Last, 12);
    }

    [Fact]
    public void Samples_follow_a_diagonal_segment_from_its_stored_start()
    {
        var samples = Snake.Sample(new SnakeLine(1, 2, 6, 8, 10), 2, 5);

        Assert.Collection(samples.Points,
            p => { Assert.Equal(-0.2, p.X, 12); Assert.Equal(0.4, p.Y, 12); },
            p => { Assert.Equal(2.8, p.X, 12); Assert.Equal(4.4, p.Y, 12); });
        Assert.Equal(2, samples.Last, 12);
    }

    [Fact]
    public void A_zero_length_segment_gives_samples_that_are_not_numbers_but_counts_them()
    {
        var samples = Snake.Sample(new SnakeLine(3, 3, 0, 0, 0), 25, 10);

        Assert.Equal(2, samples.Points.Count);
        Assert.All(samples.Points, p => Assert.True(double.IsNaN(p.X) && double.IsNaN(p.Y)));
        Assert.Equal(5, samples.Last, 12);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(double.NaN)]
    public void A_spacing_that_is_not_positive_is_rejected(double space)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Snake.Sample(new SnakeLine(0, 0, 1, 0, 1), 0, space));
        Assert.Contains("space must be a positive number", error.Message);
    }

    public static TheoryData<string?[], string[]> PairCases => new()
    {
        // entries by key from 0; null is an absent key. The list length is the array length − 1 (keys from 1).
        { [null, "a", "b", "c", "d"], ["ab", "bc"] }, // four points from key 1 give two segments, not three
        { [null, "a", "b"], [] },
        { [null, "a"], [] },
        { ["z", "a", "b", "c"], ["za", "ab"] },         // a point at key 0 pairs with key 1
    };

    [Theory]
    [MemberData(nameof(PairCases))]
    public void Pairs_read_keys_zero_to_length_minus_one(string?[] entries, string[] expected)
    {
        var pairs = Snake.PairPoints(entries.Length - 1, key => entries[key]);

        Assert.Equal(expected, pairs.Select(p => p.First + p.Second));
    }

    [Fact]
    public void A_hole_after_a_present_point_is_an_error_naming_the_keys()
    {
        string?[] entries = [null, "a", "b", null, "d", "e"];

        var error = Assert.Throws<ArgumentException>(() => Snake.PairPoints(entries.Length - 1, key => entries[key]));
        Assert.Contains("point 3 is missing but point 2 is present", error.Message);
    }
}
