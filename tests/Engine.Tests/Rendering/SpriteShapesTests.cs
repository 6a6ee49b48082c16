/*
 * Checks how sprite shapes are painted, cached and cut into nine slices. FromDistance paints from
 * a function and keeps the pixels by name and size, independent of any one world. Rounded gives a
 * key to look up in a world's SpriteLibrary, and the tests then read the sprite's size, border and
 * alpha values.
 */
using TwinOars.Engine.Rendering;
using TwinOars.Testing;

namespace TwinOars.Engine.Tests.Rendering;

public class SpriteShapesTests
{
    [Fact]
    public void A_picture_is_painted_once_per_process_however_many_worlds_ask_for_it()
    {
        int painted = 0;
        // Distance to the edge of a disc of radius 6 round (8, 8), negative inside: -6 at the
        // centre, 2 at (16, 8). Counting the calls shows when painting happens.
        float Disc(float x, float y)
        {
            Interlocked.Increment(ref painted);
            return MathF.Sqrt((x - 8) * (x - 8) + (y - 8) * (y - 8)) - 6;
        }
        // A fresh name, so that no picture painted earlier in this process can answer the first
        // request.
        var name = "TestDisc_" + Guid.NewGuid().ToString("N");
        var first = SpriteShapes.FromDistance(name, 16, 16, Disc);
        int once = painted;
        Assert.Equal(16 * 16, once);
        using var other = HeadlessWorld.StartEmpty();
        var again = SpriteShapes.FromDistance(name, 16, 16, Disc);
        Assert.Same(first.Pixels, again.Pixels);
        Assert.Equal(once, painted);
        // Another size is another picture.
        Assert.Equal(8 * 8, SpriteShapes.FromDistance(name, 8, 8, Disc).Pixels.Length);
        Assert.Equal(once + 8 * 8, painted);
    }

    /// <summary>
    /// The low byte of a pixel holds its alpha; pixels lie row by row.
    /// </summary>
    private static byte Alpha(Sprite s, int x, int y) => (byte)s.Pixels[y * s.Width + x];

    [Theory]
    [InlineData(960, 1500, 48)]    // a full-screen panel
    [InlineData(400, 440, 141)]    // a big round-cornered button
    [InlineData(752, 132, 20)]
    [InlineData(300, 170, 60)]
    public void A_large_rounded_panel_is_a_small_nine_slice_whose_stretched_middle_shows_no_seam(int width, int height, int radius)
    {
        using var game = HeadlessWorld.StartEmpty();
        var sprite = SpriteLibrary.Of(game.World).Get(SpriteShapes.Rounded(game.World, width, height, radius))!;

        // In picture pixels, two canvas units each. For 400 x 440 with radius 141 the border must
        // come to between 141 and 200 units, so b lies between 71 and 100.
        int b = sprite.SliceBorder;
        Assert.True(b > 0);
        Assert.Equal(2 * b + 1, sprite.Width);
        Assert.Equal(2 * b + 1, sprite.Height);
        // Drawn at half the canvas resolution: the border covers the corner's radius and no more than half the panel.
        Assert.Equal(b * 2f, sprite.SliceBorderUnits);
        Assert.InRange(sprite.SliceBorderUnits, radius, Math.Min(width, height) / 2f);
        // The middle row and column are stretched over the panel: their neighbours must match them, or a line shows.
        for (int i = 0; i < sprite.Width; i++)
        {
            Assert.Equal(Alpha(sprite, b, i), Alpha(sprite, b - 1, i));
            Assert.Equal(Alpha(sprite, b, i), Alpha(sprite, b + 1, i));
            Assert.Equal(Alpha(sprite, i, b), Alpha(sprite, i, b - 1));
            Assert.Equal(Alpha(sprite, i, b), Alpha(sprite, i, b + 1));
        }
        Assert.Equal(0, Alpha(sprite, 0, 0));
        Assert.Equal(255, Alpha(sprite, b, b));
        Assert.Equal(255, Alpha(sprite, b, 1));
    }

    [Fact]
    public void A_pill_whose_ends_meet_keeps_its_whole_picture()
    {
        using var game = HeadlessWorld.StartEmpty();
        var sprite = SpriteLibrary.Of(game.World).Get(SpriteShapes.Rounded(game.World, 200, 80, 40))!;
        // Two corner radii of 40 fill the height of 80, so the ends have no straight piece between
        // their corners.
        Assert.Equal(0, sprite.SliceBorder);
        Assert.Equal((100, 40), (sprite.Width, sprite.Height));
    }
}
