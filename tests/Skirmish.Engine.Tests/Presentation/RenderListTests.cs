/*
 * Checks how renderers, screen sprites and overlay collectors become ordered draw items.
 * RenderListTests builds a scene with MakeCamera and MakeSprite, and Collect steps one frame and
 * returns the list of the single camera pass. ScreenSpriteTests fills a RenderList directly, with
 * no world, after starting it with BeginScreen. OverlayTests registers collectors on RenderFrame
 * and reads the overlay of a captured frame.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Tests.Common;

namespace Skirmish.Engine.Tests.Presentation;

public class RenderListTests
{
    /// <summary>
    /// One world unit square, from 100 texels at 100 per unit. The tests share it and only read it.
    /// </summary>
    private static readonly Sprite s_Square = Sprite.Create(new Painter(100, 100).Fill(Color.White).ToTexture("Square"), 100);

    /// <summary>
    /// With the default size of 5 the view is 10 units high, so 720 pixels give 72 per unit.
    /// </summary>
    private static Camera MakeCamera(TestWorld w, Vector3 position, float size = 5)
    {
        w.World.Screen.Width = 1280;
        w.World.Screen.Height = 720;
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = size;
        return cam;
    }

    /// <summary>
    /// Passing no sprite means the shared square, so a test that wants none has to clear it on the
    /// returned renderer.
    /// </summary>
    private static SpriteRenderer MakeSprite(string name, Vector3 position, int order = 0, int layer = 0, Sprite? sprite = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite ?? s_Square;
        r.SortingOrder = order;
        r.SortingLayer = layer;
        return r;
    }

    /// <summary>
    /// Attaches the recorder before stepping, so that the frame is captured, and insists on exactly
    /// one pass. A test without a camera cannot use it.
    /// </summary>
    private static RenderList Collect(TestWorld w)
    {
        var rec = PresentationRecorder.Attach(w.World);
        w.Step();
        Assert.Equal(1, rec.Frame.PassCount);
        return rec.Frame.GetPass(0);
    }

    /// <summary>
    /// Maps each item back to the object that produced it. This works only for items whose producer
    /// is a component.
    /// </summary>
    private static string[] Names(RenderList list) => list.Items.ToArray().Select(i => ((Component)i.Producer!).Name).ToArray();

    [Fact]
    public void Items_come_in_layer_then_order_then_depth_then_creation_order()
    {
        using var w = new TestWorld();
        MakeCamera(w, new Vector3(0, 0, -10));
        MakeSprite("front", Vector3.Zero, order: 5);
        MakeSprite("back", Vector3.Zero, order: -5);
        // The layer outranks the order, so this comes last in spite of its order of -100.
        MakeSprite("overlayLayer", Vector3.Zero, order: -100, layer: 1);
        MakeSprite("far", new Vector3(0, 0, 3), order: 0);
        MakeSprite("nearFirst", new Vector3(0, 0, 0), order: 0);
        MakeSprite("nearSecond", new Vector3(0, 0, 0), order: 0);
        // Among equal orders the larger z is drawn first, since the camera looks along +z from
        // -10. The two at z 0 keep their creation order.
        MakeSprite("nearest", new Vector3(0, 0, -1.5f), order: 0);
        // The largest possible order must still stay inside layer 0 and not spill over into layer
        // 1.
        MakeSprite("clampedHigh", Vector3.Zero, order: int.MaxValue);

        Assert.Equal(["back", "far", "nearFirst", "nearSecond", "nearest", "front", "clampedHigh", "overlayLayer"], Names(Collect(w)));
    }

    [Fact]
    public void Hidden_disabled_inactive_transparent_and_offscreen_renderers_are_left_out()
    {
        using var w = new TestWorld();
        MakeCamera(w, new Vector3(0, 0, -10));
        MakeSprite("shown", Vector3.Zero);
        MakeSprite("disabled", Vector3.Zero).Enabled = false;
        MakeSprite("inactive", Vector3.Zero).GameObject.SetActive(false);
        MakeSprite("transparent", Vector3.Zero).Color = Color.White.WithAlpha(0);
        MakeSprite("noSprite", Vector3.Zero).Sprite = null;
        // The view reaches about 8.9 units to each side (5 * 1280 / 720), so x = 50 is far
        // outside.
        MakeSprite("offscreen", new Vector3(50, 0, 0));
        var parent = new GameObject("parent");
        var child = MakeSprite("childOfInactive", Vector3.Zero);
        // The child stays active itself and is hidden only through its parent.
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);

        Assert.Equal(["shown"], Names(Collect(w)));

        // Switching back on brings it back the next frame.
        parent.SetActive(true);
        Assert.Equal(["shown", "childOfInactive"], Names(Collect(w)));
    }

    [Fact]
    public void Sprites_are_placed_in_screen_pixels_through_the_camera()
    {
        using var w = new TestWorld();
        MakeCamera(w, new Vector3(2, 1, -10), size: 5); // 72 pixels per unit at 720 high
        MakeSprite("s", new Vector3(3, 2, 0));

        var it = Collect(w)[0];
        // The sprite is one unit right of and one above the camera. Screen y runs down, so up
        // means 72 less than the centre at 360.
        Assert.Equal(640 + 72, it.Position.X, 3);
        Assert.Equal(360 - 72, it.Position.Y, 3);
        Assert.Equal(0.72f, it.Scale.X, 4); // a 100-texel sprite at 100 per unit is one unit, 72 pixels
        Assert.Equal(new Vector2(50, 50), it.Origin);
        Assert.False(it.FlipX);
        Assert.Equal(0, it.Rotation, 4);
    }

    [Theory]
    [InlineData(-1f, false, true)]  // negative scale mirrors
    [InlineData(1f, true, true)]    // flip mirrors
    [InlineData(-1f, true, false)]  // both cancel out
    public void Mirroring_by_scale_or_flip_turns_the_picture_about_its_pivot(float scaleX, bool flipX, bool mirrored)
    {
        using var w = new TestWorld();
        MakeCamera(w, new Vector3(0, 0, -10));
        // The pivot lies 20 texels from the left edge. In the mirrored picture the same point is
        // 100 - 20 = 80 from the left, which keeps the sprite turning about its pivot.
        var pivotLeft = new Sprite(s_Square.Texture, new RectInt(0, 0, 100, 100), new Vector2(0.2f, 0.5f), 100);
        var r = MakeSprite("s", Vector3.Zero, sprite: pivotLeft);
        r.Transform.LocalScale = new Vector3(scaleX, 1, 1);
        r.FlipX = flipX;

        var it = Collect(w)[0];
        Assert.Equal(mirrored, it.FlipX);
        Assert.Equal(mirrored ? 80 : 20, it.Origin.X, 3);
        Assert.Equal(0, MathF.Sin(it.Rotation), 4);
        // Mirroring is carried by the flip flag alone, so the scale must come out positive even
        // where the object's scale is -1.
        Assert.True(it.Scale.X > 0 && it.Scale.Y > 0);
    }

    [Fact]
    public void A_rotated_child_of_a_mirrored_parent_points_the_mirrored_way()
    {
        using var w = new TestWorld();
        MakeCamera(w, new Vector3(0, 0, -10));
        var body = new GameObject("body");
        body.Transform.LocalScale = new Vector3(-1, 1, 1);
        var arm = MakeSprite("arm", Vector3.Zero);
        // Keeps the local values as they are. Holding the world pose instead would cancel the
        // parent's mirroring.
        arm.Transform.SetParent(body.Transform, worldPositionStays: false);
        arm.Transform.LocalRotation = 30; // up-right in its own frame, so up-left on screen

        var it = Collect(w)[0];
        // The texture's x axis must point up-left on screen (y down): angle of (-cos30, -sin30).
        var textureRight = new Vector2(MathF.Cos(it.Rotation), MathF.Sin(it.Rotation)) * (it.FlipX ? -1 : 1);
        // The arm's x axis (0.866, 0.5) becomes (-0.866, 0.5) through the parent and (-0.866,
        // -0.5) with y down. Rotation and flip are judged together, as either alone does not tell
        // the direction.
        Assert.Equal(-MathF.Cos(MathF.PI / 6), textureRight.X, 3);
        Assert.Equal(-MathF.Sin(MathF.PI / 6), textureRight.Y, 3);
    }

    [Fact]
    public void Tiled_sprites_cover_their_size_with_repeats()
    {
        using var w = new TestWorld();
        MakeCamera(w, new Vector3(0, 0, -10));
        var r = MakeSprite("ground", Vector3.Zero);
        r.DrawMode = SpriteDrawMode.Tiled;
        r.Size = new Vector2(3.5f, 1);

        var it = Collect(w)[0];
        Assert.True(it.Tiled);
        // 3.5 units at 100 texels each ask for 350 texels from a texture 100 wide, and the excess
        // is what repeats. At 0.72 pixels per texel this covers 252 pixels.
        Assert.Equal(350, it.SourceRect.Width);
        Assert.Equal(3.5f * 72, 350 * it.Scale.X, 2);
    }

    [Fact]
    public void Without_a_camera_nothing_is_drawn_but_the_overlay_still_is()
    {
        using var w = new TestWorld();
        MakeSprite("s", Vector3.Zero);
        var label = new GameObject("label");
        label.Transform.Position = new Vector3(10, 20, 0);
        var t = label.AddComponent<TextRenderer>();
        t.Text = "Ready";
        // Puts the text in the overlay, which needs no camera, with its position taken in screen
        // terms.
        t.ScreenSpace = true;
        t.FontSize = 24;

        var rec = PresentationRecorder.Attach(w.World);
        w.Step();
        Assert.Equal(0, rec.Frame.PassCount);
        var text = Assert.Single(rec.Frame.Overlay.Items.ToArray());
        Assert.Equal("Ready", text.Text);
        Assert.Equal(DrawKind.Text, text.Kind);
    }
}

/// <summary>
/// Covers the calls that place sprites and text straight in screen pixels, with y running down.
/// </summary>
public class ScreenSpriteTests
{
    [Fact]
    public void A_nine_sliced_panel_keeps_its_corners_and_stretches_the_rest()
    {
        var tex = new Texture(30, 30, "panel");
        var sprite = new Sprite(tex, new RectInt(0, 0, 30, 30), new(0, 1), 1) { Border = SpriteBorder.All(10) };
        var list = new RenderList();
        list.BeginScreen(800, 600);
        list.AddScreenSliced(sprite, new Vector2(100, 50), new Vector2(200, 80), Color.White);

        // The pieces come row by row, so 0 is the top-left corner, 4 the centre and 8 the
        // bottom-right corner.
        Assert.Equal(9, list.Count);
        var corner = list[0];
        Assert.Equal((new Vector2(100, 50), new RectInt(0, 0, 10, 10), Vector2.One), (corner.Position, corner.SourceRect, corner.Scale));
        var centre = list[4];
        Assert.Equal(new Vector2(110, 60), centre.Position);
        // Two borders of 10 leave 180 x 60 pixels for the middle 10 x 10 texels, so it stretches
        // 18 by 6 times while the corners stay at scale 1.
        Assert.Equal(180f / 10, centre.Scale.X, 4);
        Assert.Equal(60f / 10, centre.Scale.Y, 4);
        var last = list[8];
        Assert.Equal(300, last.Position.X + last.SourceRect.Width * last.Scale.X, 3);
        Assert.Equal(130, last.Position.Y + last.SourceRect.Height * last.Scale.Y, 3);

        // Smaller than its two borders: the corners shrink to fit instead of overlapping.
        list.BeginScreen(800, 600);
        list.AddScreenSliced(sprite, Vector2.Zero, new Vector2(10, 40), Color.White);
        Assert.All(list.Items.ToArray(), it => Assert.True(it.Position.X + it.SourceRect.Width * it.Scale.X <= 10.001f));
        // Borders of 16 on both sides need 32 texels, more than the 30 there are.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(tex, new RectInt(0, 0, 30, 30), default) { Border = SpriteBorder.All(16) });
    }

    [Theory]
    [InlineData(0.5f, 50, 100)]
    [InlineData(0f, 0, 0)]
    [InlineData(1f, 100, 200)]
    public void A_fill_bar_draws_the_filled_part_only(float fill, int texels, float pixels)
    {
        var sprite = Sprite.Create(new Texture(100, 10), 1);
        var list = new RenderList();
        list.BeginScreen(800, 600);
        // Source and target shrink together: 50 texels on 100 pixels and 100 on 200 both give
        // scale 2, so the bar is cut off and not squeezed.
        list.AddScreenSpritePart(sprite, new RectInt(0, 0, (int)(100 * fill), 10), new Vector2(5, 5), new Vector2(pixels, 20), Color.White);
        if (texels == 0)
        {
            // An empty part adds no item at all, so there is nothing to index below.
            Assert.Equal(0, list.Count);
            return;
        }
        Assert.Equal(texels, list[0].SourceRect.Width);
        Assert.Equal(pixels, list[0].SourceRect.Width * list[0].Scale.X, 3);
    }

    [Fact]
    public void Clips_nest_by_intersection_and_end_with_their_pop()
    {
        var sprite = Sprite.Create(new Texture(4, 4), 1);
        var list = new RenderList();
        list.BeginScreen(800, 600);
        list.AddScreenSprite(sprite, Vector2.Zero, Vector2.One, Color.White);
        list.PushClip(new RectInt(10, 10, 100, 100));
        list.PushClip(new RectInt(50, 0, 100, 40));
        list.AddScreenText("inner", Vector2.Zero, 12, Color.White);
        list.PopClip();
        list.AddScreenSprite(sprite, Vector2.Zero, Vector2.One, Color.White);
        list.PopClip();
        list.AddScreenSprite(sprite, Vector2.Zero, Vector2.One, Color.White);

        Assert.Equal([false, true, true, false], list.Items.ToArray().Select(i => i.Clipped));
        // The outer clip spans 10 to 110 both ways, the inner one x 50 to 150 and y 0 to 40. They
        // share x 50 to 110 and y 10 to 40.
        Assert.Equal(new RectInt(50, 10, 60, 30), list[1].Clip);
        Assert.Equal(new RectInt(10, 10, 100, 100), list[2].Clip);
        // Both clips are already popped, so one more pop has nothing to end.
        Assert.Throws<InvalidOperationException>(list.PopClip);
    }
}

public class OverlayTests
{
    /// <summary>
    /// Adds its higher item first, so the expected order appears only if the items are sorted.
    /// </summary>
    private sealed class Layer(int order, string name, int itemOrder) : IOverlayCollector
    {
        public int OverlayOrder => order;

        public void CollectOverlay(RenderList overlay)
        {
            overlay.AddScreenText(name + "-high", System.Numerics.Vector2.Zero, 10, Color.White, sortingOrder: itemOrder + 1);
            overlay.AddScreenText(name + "-low", System.Numerics.Vector2.Zero, 10, Color.White, sortingOrder: itemOrder);
        }
    }

    [Fact]
    public void Overlay_collectors_stack_in_their_order_and_sort_their_own_items()
    {
        using var w = new TestWorld();
        // Registered first and with lower item orders than the hud, yet it must come out on top
        // because its collector order is higher. Item orders count only within one collector.
        var popup = new Layer(10, "popup", -50);
        var hud = new Layer(0, "hud", 100);
        RenderFrame.AddOverlay(popup);
        RenderFrame.AddOverlay(hud);
        // Adding the same collector twice must not draw it twice.
        RenderFrame.AddOverlay(hud);

        var frame = PresentationRecorder.Attach(w.World).Capture();
        Assert.Equal(["hud-low", "hud-high", "popup-low", "popup-high"], frame.Overlay.Items.ToArray().Select(i => i.Text));

        RenderFrame.RemoveOverlay(popup);
        frame = PresentationRecorder.Attach(w.World).Capture();
        Assert.Equal(["hud-low", "hud-high"], frame.Overlay.Items.ToArray().Select(i => i.Text));
    }
}
