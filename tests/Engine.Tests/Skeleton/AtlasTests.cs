/*
 * Checks reading texture atlases and placing attachments with them. Atlas.Parse turns text into
 * pages and regions, SkeletonJson looks regions up while reading a skeleton, and region and mesh
 * attachments derive their texture coordinates from them. Most tests share one text, which has a
 * region with stripped borders, one that is turned, and a second page in a shorter layout. The
 * last test covers the textures that are handed to the pages.
 */
namespace Engine.Tests.Skeleton;

using Engine.Skeleton;

public class AtlasTests
{
    /// <summary>
    /// The text opens with a blank line, and another one separates the pages, so the parser has to
    /// cope with both. The size of a turned region is that of the upright image.
    /// </summary>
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
        // V runs upwards while the file counts rows from the top. Row 0 is therefore V 1, and the
        // 8 rows of a page 32 high end at 1 - 8/32 = 0.75; 16 of 64 columns give U2 = 0.25.
        Assert.Equal((0f, 0.25f, 1f, 0.75f), (fist.U, fist.U2, fist.VTop, fist.VBottom));
        Assert.Equal((20, 10, 2, 1), (fist.OriginalWidth, fist.OriginalHeight, fist.OffsetX, fist.OffsetY));

        // Turned a quarter: it covers 16 x 8 pixels of the page although the image is 8 x 16.
        var open = atlas.FindRegion("open")!;
        // Columns 32 to 48 of 64 and rows 0 to 8 of 32.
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
        // Four corners with an x and a y each, in the order bottom-left, top-left, top-right,
        // bottom-right.
        var world = new float[8];
        region.ComputeWorldVertices(skeleton.RootBone!, world);
        // The full image spans 90..110 x 45..55; its kept 16 x 8 pixels start 2 right and 1 up.
        Assert.Equal([92f, 46f, 92f, 54f, 108f, 54f, 108f, 46f], world);
        // The same corner order as the positions, so each pair belongs to the vertex with the same
        // index.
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
        // The slot shows no attachment, yet the lookup fails already while the skin is being read.
        Assert.Contains("hat", Assert.Throws<InvalidDataException>(() => new SkeletonJson(atlas).ReadSkeletonData(json)).Message);
        Assert.Contains("line 2", Assert.Throws<InvalidDataException>(() => Atlas.Parse("page.png\nsize: 6,x\n")).Message);
        // Too large a number gets its own message quoting the line, unlike text that is no number
        // at all.
        Assert.Contains("line 2: \"size: 99999999999,1\" has a number out of range",
            Assert.Throws<InvalidDataException>(() => Atlas.Parse("page.png\nsize: 99999999999,1\n")).Message);
    }

    /// <summary>A mesh whose vertices sit on the corners of an image ("fist" stripped, "open" turned) and a linked copy.</summary>
    private const string Corners = """
        { "skeleton": { "spine": "4.2.0" },
          "bones": [ { "name": "root" } ],
          "slots": [ { "name": "s", "bone": "root", "attachment": "m" } ],
          "skins": [ { "name": "default", "attachments": { "s": {
            "m": { "type": "mesh", "path": "open", "uvs": [ 0, 1, 0, 0, 1, 0, 1, 1 ], "triangles": [ 0, 1, 2, 2, 3, 0 ], "hull": 4,
                   "vertices": [ -4, -8, -4, 8, 4, 8, 4, -8 ] },
            "kept": { "type": "mesh", "path": "fist", "uvs": [ 0.1, 0.9, 0.1, 0.1, 0.9, 0.1, 0.9, 0.9 ], "triangles": [ 0, 1, 2, 2, 3, 0 ], "hull": 4,
                   "vertices": [ -8, -4, -8, 4, 8, 4, 8, -4 ] },
            "copy": { "type": "linkedmesh", "path": "fist", "parent": "m" }
          } } } ] }
        """;

    [Fact]
    public void Mesh_coordinates_land_where_the_region_attachment_puts_the_same_corners()
    {
        var atlas = Atlas.Parse(TwoLayouts);
        var data = new SkeletonJson(atlas).ReadSkeletonData(Corners);
        var skin = data.DefaultSkin!;
        // Mesh coordinates refer to the upright image with v running down, so (0, 1) is its
        // bottom-left corner; the reader has to turn them along with the region.
        var turned = (MeshAttachment)skin.GetAttachment(0, "m")!;
        // Corners bottom-left, top-left, top-right, bottom-right, as region attachments list them.
        var region = new RegionAttachment("open") { Region = atlas.FindRegion("open"), Width = 8, Height = 16 };
        region.UpdateOffset();
        Assert.Equal(region.UVs, turned.UVs);

        // "fist" keeps 16 x 8 of its 20 x 10 pixels, 2 in from the left and 1 up: the kept corners are its page rectangle.
        var kept = (MeshAttachment)skin.GetAttachment(0, "kept")!;
        var fist = atlas.FindRegion("fist")!;
        // 0.1 and 0.9 of 20 columns are 2 and 18, and of 10 rows 1 and 9, which are the borders of
        // the kept pixels. Rounding absorbs the error of fractions such as 0.1.
        Assert.Equal([fist.U, fist.VBottom, fist.U, fist.VTop, fist.U2, fist.VTop, fist.U2, fist.VBottom], kept.UVs.Select(v => MathF.Round(v, 5)));

        var copy = (MeshAttachment)skin.GetAttachment(0, "copy")!;
        Assert.Same(turned, copy.ParentMesh);
        Assert.Same(turned, copy.DeformAttachment);
        // The linked mesh brings no geometry of its own; it takes it from its parent but maps it
        // onto its own region.
        Assert.Equal(turned.Triangles, copy.Triangles);
        // The full image's corner lies 2 pixels left of the kept ones.
        Assert.Equal(-2f / 64, copy.UVs[0], 5);
    }

    [Fact]
    public void Page_options_set_the_filter_and_wrap_and_premultiplied_pages_draw_from_a_straight_copy()
    {
        // Changes the repeat option so that the wrap mode read from the file differs from Clamp,
        // which the second page gets without naming one.
        var atlas = Atlas.Parse(TwoLayouts.Replace("repeat: none", "repeat: xy"));
        var hero = new Texture2D(2, 1);
        atlas.Pages[0].UseTexture(hero);
        Assert.Same(hero, atlas.Pages[0].Texture);
        Assert.Equal((FilterMode.Bilinear, TextureWrapMode.Repeat), (hero.filterMode, hero.wrapMode));

        var extra = new Texture2D(2, 1);
        extra.SetPixels32([new Color32(64, 32, 0, 128), new Color32(10, 20, 30, 255)]);
        extra.Apply();
        atlas.Pages[1].UseTexture(extra);
        var drawn = atlas.Pages[1].Texture!;
        Assert.NotSame(extra, drawn);
        Assert.Equal((FilterMode.Point, TextureWrapMode.Clamp), (drawn.filterMode, drawn.wrapMode));
        // Dividing by alpha undoes the premultiplication, and the result is cut off, not rounded:
        // 64 x 255 / 128 = 127.5 gives 127, and 32 gives 63.75, so 63. An opaque pixel stays as it
        // is.
        Assert.Equal([new Color32(127, 63, 0, 128), new Color32(10, 20, 30, 255)], drawn.GetPixels32());
    }
}
