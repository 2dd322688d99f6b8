namespace Engine.Tests.Skeleton;

using Engine.Skeleton;

public class AtlasTests
{
    private const string TwoLayouts = """

        hero.png
        size: 64,32
        format: RGBA8888
        filter: Linear,Linear
        repeat: none
        fist
          rotate: false
          xy: 0, 0
          size: 16, 8
          orig: 20, 10
          offset: 2, 1
          index: -1
        open
          rotate: true
          xy: 32, 0
          size: 8, 16
          orig: 8, 16
          offset: 0, 0
          index: -1

        extra.png
        size: 16,16
        pma: true
        dot
          bounds: 4, 4, 8, 8
        """;

    [Fact]
    public void Pages_and_regions_of_both_layouts_are_read()
    {
        var atlas = Atlas.Parse(TwoLayouts);
        Assert.Equal(["hero.png", "extra.png"], atlas.Pages.Select(p => p.Name));
        Assert.True(atlas.Pages[1].PremultipliedAlpha);

        var fist = atlas.FindRegion("fist")!;
        Assert.Equal((0f, 0.25f, 1f, 0.75f), (fist.U, fist.U2, fist.VTop, fist.VBottom));
        Assert.Equal((20, 10, 2, 1), (fist.OriginalWidth, fist.OriginalHeight, fist.OffsetX, fist.OffsetY));

        // Turned a quarter: it covers 16 x 8 pixels of the page although the image is 8 x 16.
        var open = atlas.FindRegion("open")!;
        Assert.Equal((0.5f, 0.75f, 1f, 0.75f), (open.U, open.U2, open.VTop, open.VBottom));

        var dot = atlas.FindRegion("dot")!;
        Assert.Same(atlas.Pages[1], dot.Page);
        Assert.Equal((4, 4, 8, 8), (dot.X, dot.Y, dot.Width, dot.Height));
    }

    [Fact]
    public void Region_attachment_vertices_follow_the_bone_and_the_stripped_offset()
    {
        var atlas = Atlas.Parse(TwoLayouts);
        const string json = """
            { "bones": [ { "name": "root", "x": 100, "y": 50 } ],
              "slots": [ { "name": "s", "bone": "root", "attachment": "fist" } ],
              "skins": { "default": { "s": { "fist": { "width": 20, "height": 10 } } } } }
            """;
        var skeleton = new Skeleton(new SkeletonJson(atlas).ReadSkeletonData(json));
        var region = (RegionAttachment)skeleton.FindSlot("s")!.Attachment!;
        var world = new float[8];
        region.ComputeWorldVertices(skeleton.RootBone!, world);
        // The full image spans 90..110 x 45..55; its kept 16 x 8 pixels start 2 right and 1 up.
        Assert.Equal([92f, 46f, 92f, 54f, 108f, 54f, 108f, 46f], world);
        Assert.Equal([0f, 0.75f, 0f, 1f, 0.25f, 1f, 0.25f, 0.75f], region.UVs);
    }

    [Fact]
    public void Missing_region_and_bad_numbers_are_named()
    {
        var atlas = Atlas.Parse(TwoLayouts);
        const string json = """
            { "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root" } ],
              "skins": { "default": { "s": { "hat": { "width": 1, "height": 1 } } } } }
            """;
        Assert.Contains("hat", Assert.Throws<InvalidDataException>(() => new SkeletonJson(atlas).ReadSkeletonData(json)).Message);
        Assert.Contains("line 2", Assert.Throws<InvalidDataException>(() => Atlas.Parse("page.png\nsize: 6,x\n")).Message);
        Assert.Contains("line 2: \"size: 99999999999,1\" has a number out of range",
            Assert.Throws<InvalidDataException>(() => Atlas.Parse("page.png\nsize: 99999999999,1\n")).Message);
    }
}
