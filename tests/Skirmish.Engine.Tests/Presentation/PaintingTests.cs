/*
 * Checks colour parsing, software painting into a pixel grid, and the limits on textures and
 * sprites. The shape tests draw with a Painter and read single pixels back, or turn the result
 * into a Texture to compare stored values. Nothing here needs a world or a frame, so each test
 * stands alone.
 */
using System.Numerics;

namespace Skirmish.Engine.Tests.Presentation;

public class PaintingTests
{
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#ff800080", 255, 128, 0, 128)]
    [InlineData("#F80", 255, 136, 0, 255)]
    [InlineData("cyan", 0, 255, 255, 255)]
    [InlineData(" #000000 ", 0, 0, 0, 255)]
    public void Html_colours_parse(string text, int r, int g, int b, int a)
    {
        // Short form doubles each digit, so #F80 reads as FF, 88, 00 or 255, 136, 0. Without alpha
        // digits the colour is opaque, and spaces around the text are ignored.
        Assert.True(Color.TryParseHtml(text, out var c));
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), c.ToBytes());
    }

    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12345")]
    [InlineData("#GGGGGG")]
    [InlineData("FF8000")]
    [InlineData(null)]
    public void Bad_colours_do_not_parse(string? text) => Assert.False(Color.TryParseHtml(text, out _));

    [Fact]
    public void Hex_round_trips_and_lerp_clamps()
    {
        Assert.Equal("FF8000", Color.ParseHtml("#FF8000").ToHex());
        Assert.Equal(Color.Grey, Color.Lerp(Color.Black, Color.White, 0.5f));
        // A factor of 7 is held to 1, so the result stops at the end colour.
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 7));
    }

    [Fact]
    public void Shapes_fill_inside_leave_outside_clear_and_soften_the_edge()
    {
        var p = new Painter(64, 64).Circle(32, 32, 20.3f, Color.Red);
        Assert.Equal(Color.Red, p.GetPixel(32, 32));
        Assert.Equal(0, p.GetPixel(2, 2).A);
        var edge = p.GetPixel(52, 32); // pixel centre 52.5 lies 0.2 px outside the radius
        Assert.InRange(edge.A, 0.01f, 0.99f);

        // A triangle given in either winding fills the same pixels.
        Vector2[] tri = [new(4, 4), new(60, 4), new(4, 60)];
        var cw = new Painter(64, 64).Polygon(tri, Color.White);
        var ccw = new Painter(64, 64).Polygon(tri.Reverse().ToArray(), Color.White);
        // The slanted side runs along x + y = 64. Pixel (10, 10) lies well below that sum, and
        // (55, 55) well above it.
        Assert.Equal(1, cw.GetPixel(10, 10).A, 3);
        Assert.Equal(0, cw.GetPixel(55, 55).A, 3);
        var a = cw.ToTexture("a").Pixels;
        var b = ccw.ToTexture("b").Pixels;
        // A difference of 1 is allowed per stored value, as the edges may round differently when
        // the points are walked in reverse.
        Assert.True(a.Zip(b).All(t => Math.Abs(t.First - t.Second) <= 1), "windings painted different pixels");
    }

    [Fact]
    public void Layers_blend_and_the_texture_gets_a_new_version()
    {
        var p = new Painter(8, 8).Fill(Color.Blue).Rect(0, 0, 8, 8, Color.Red.WithAlpha(0.5f));
        var c = p.GetPixel(4, 4);
        // Half-transparent red over opaque blue leaves half of each, and the alpha stays 0.5 + 1 *
        // 0.5 = 1.
        Assert.Equal(0.5f, c.R, 2);
        Assert.Equal(0.5f, c.B, 2);
        Assert.Equal(1, c.A, 3);
        var t = new Texture(8, 8);
        var before = t.Version;
        p.CopyTo(t);
        Assert.NotEqual(before, t.Version);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixel(8, 0, Color.White));
    }

    [Fact]
    public void An_offset_paints_the_same_picture_into_another_cell()
    {
        var p = new Painter(40, 20);
        p.Circle(10, 10, 6, Color.Red);
        // The offset is added to coordinates drawn from now on, so the second circle lands around
        // (30, 10).
        p.Offset = new Vector2(20, 0);
        p.Circle(10, 10, 6, Color.Red);
        for (var y = 0; y < 20; y++)
            for (var x = 0; x < 20; x++)
                Assert.Equal(p.GetPixel(x, y), p.GetPixel(x + 20, y));
    }

    [Fact]
    public void Sprites_must_fit_their_texture()
    {
        var t = new Texture(16, 8);
        Assert.Equal(new Vector2(0.16f, 0.08f), Sprite.Create(t, 100).Size);
        // Starting at 8 with a width of 9 ends at 17, one texel past the 16 wide texture.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(t, new RectInt(8, 0, 9, 8), Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(t, new RectInt(0, 0, 16, 8), Vector2.Zero, 0));
    }
}
