/*
 * Checks the rectangles that layout gives to widgets, and when layout runs. Most tests build
 * widgets under a UiKit root, step one frame and compare each UiRect (x, y, width, height) with
 * numbers worked out by hand. Rectangles are in canvas units with y growing downwards, while
 * pointer queries take screen pixels, which differ once the canvas is scaled. The later tests
 * count layout passes and check that values read after a frame include changes made in its
 * LateUpdate, which ChangesLate supplies.
 */
using System.Numerics;
using Skirmish.Engine.Ui;

namespace Skirmish.Engine.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// In the first three cases width and height grow by the same ratio, so the weight of 0.5 makes
    /// no difference. In the last the ratios are 1 and 2, and the result is their geometric mean,
    /// the square root of 2, not the average 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1280, 1440, 1.41421f)]
    public void The_canvas_scales_from_the_reference_resolution(int width, int height, float scale)
    {
        Assert.Equal(scale, Canvas.ComputeScale(new Vector2(width, height), Canvas.DefaultReferenceResolution, 0.5f), 3);
    }

    [Fact]
    public void Anchors_pivot_and_offsets_place_rectangles_on_a_scaled_canvas()
    {
        using var kit = new UiKit(2560, 1440);
        var panel = UiKit.Rect(kit.Root.Transform, "panel", 0, 0, 0, 0);
        // On a canvas of 1280 by 720 units the insets leave 1280 - 200 = 1080 by 720 - 100 = 620.
        panel.Stretch(100, 50, 100, 50);
        var corner = UiKit.Rect(panel.Transform, "corner", 0, 0, 0, 0);
        // The panel's bottom right corner is (1180, 670). The offset moves that to (1170, 660),
        // where the widget's own bottom right corner goes, so its top left is (970, 560).
        corner.Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(200, 100));
        var centred = UiKit.Rect(panel.Transform, "centred", 0, 0, 0, 0);
        centred.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 60));
        kit.Step();

        Assert.Equal(new Vector2(1280, 720), kit.Canvas.Size);
        Assert.Equal(2f, kit.Canvas.ScaleFactor);
        Assert.Equal(new UiRect(100, 50, 1080, 620), panel.Rect);
        Assert.Equal(new UiRect(970, 560, 200, 100), corner.Rect);
        Assert.Equal(new UiRect(490, 330, 300, 60), centred.Rect);
        // Screen points are divided by the scale of 2 first: (1280, 720) becomes (640, 360), the
        // centre and pivot of the widget. (980, 780) becomes (490, 390), its bottom left corner,
        // which is (-150, 30) from the pivot.
        Assert.True(centred.ContainsScreenPoint(new Vector2(1280, 720)));
        Assert.Equal(new Vector2(0, 0), centred.ScreenPointToLocal(new Vector2(1280, 720)));
        Assert.Equal(new Vector2(-150, 30), centred.ScreenPointToLocal(new Vector2(980, 780)));
    }

    [Fact]
    public void Local_scale_scales_a_widget_and_its_children_about_its_pivot()
    {
        using var kit = new UiKit();
        var popup = UiKit.Rect(kit.Root.Transform, "popup", 0, 0, 0, 0);
        popup.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        var child = UiKit.Rect(popup.Transform, "child", 0, 0, 100, 50);
        // The pivot stays at (640, 360) while 200 by 100 shrinks to 100 by 50, so the top left
        // corner moves to (590, 335). The child keeps to that corner and is halved as well.
        popup.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        kit.Step();

        Assert.Equal(new UiRect(590, 335, 100, 50), popup.Rect);
        Assert.Equal(new UiRect(590, 335, 50, 25), child.Rect);
        Assert.Equal(new Vector2(640, 360), popup.Position);
    }

    [Fact]
    public void A_vertical_group_stacks_children_with_padding_spacing_and_expansion()
    {
        using var kit = new UiKit();
        var list = UiKit.Rect(kit.Root.Transform, "list", 100, 100, 300, 500);
        VerticalLayoutGroup group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        // The order is left, top, right, bottom: rows start at x 100 + 10 and y 100 + 20, and are
        // 300 - 10 - 30 = 260 wide.
        group.Padding = new UiPadding(10, 20, 30, 40);
        group.Spacing = 5;
        group.ChildForceExpandWidth = true;
        var a = UiKit.Rect(list.Transform, "a", 0, 0, 50, 40);
        var b = UiKit.Rect(list.Transform, "b", 0, 0, 50, 60);
        // The preferred height wins over the 60 of the rectangle, so the next row starts at 165 +
        // 80 + 5 = 250.
        b.GameObject.AddComponent<LayoutElement>().PreferredHeight = 80;
        var hidden = UiKit.Rect(list.Transform, "hidden", 0, 0, 50, 60);
        // An inactive child takes neither height nor spacing, so three visible rows have only two
        // gaps.
        hidden.GameObject.SetActive(false);
        var c = UiKit.Rect(list.Transform, "c", 0, 0, 50, 10);
        c.GameObject.AddComponent<LayoutElement>().FlexibleHeight = 1;
        kit.Step();

        Assert.Equal(new UiRect(110, 120, 260, 40), a.Rect);
        Assert.Equal(new UiRect(110, 165, 260, 80), b.Rect);
        // The flexible row takes the room left: 500 - 20 - 40 - 40 - 80 - 2 * 5.
        Assert.Equal(new UiRect(110, 250, 260, 310), c.Rect);
    }

    [Fact]
    public void A_group_without_size_control_aligns_children_and_a_fitter_grows_content_with_its_rows()
    {
        using var kit = new UiKit();
        var content = UiKit.Rect(kit.Root.Transform, "content", 0, 0, 400, 10);
        VerticalLayoutGroup group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        // With width control off the rows stay 100 wide, and the alignment centres them in 400
        // units at x 150.
        group.ChildControlWidth = false;
        group.ChildControlHeight = false;
        group.ChildAlignment = TextAnchor.UpperCenter;
        group.Spacing = 10;
        content.GameObject.AddComponent<ContentSizeFitter>();
        for (int i = 0; i < 3; i++)
        {
            UiKit.Rect(content.Transform, "row" + i, 0, 0, 100, 50);
        }
        var label = UiKit.Rect(content.Transform, "text", 0, 0, 100, 0);
        Label text = label.GameObject.AddComponent<Label>();
        text.FontSize = 20;
        text.Text = "wrapped words in here";
        // Height control is on again by the time the frame runs, so the label gets the height of
        // its wrapped text instead of the 0 it was made with. The rows, which have no other
        // preferred height, keep their 50.
        group.ChildControlHeight = true;
        kit.Step();

        Transform t = content.Transform;
        Assert.Equal(new UiRect(150, 0, 100, 50), t.GetChild(0).GameObject.GetComponent<RectTransform>()!.Rect);
        // Two rows of 50 and two gaps of 10 lie above the third row, hence y 120.
        Assert.Equal(new UiRect(150, 120, 100, 50), t.GetChild(2).GameObject.GetComponent<RectTransform>()!.Rect);
        // 21 characters at 10 units each wrap into three lines of 25 units in a 100-unit column.
        Assert.Equal(75, label.Rect.Height);
        Assert.Equal(3 * 50 + 75 + 3 * 10, content.Rect.Height);
    }

    [Fact]
    public void A_horizontal_group_shares_spare_width_between_flexible_children()
    {
        using var kit = new UiKit();
        var row = UiKit.Rect(kit.Root.Transform, "row", 0, 0, 420, 50);
        HorizontalLayoutGroup group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        group.ChildForceExpandHeight = true;
        var fixedChild = UiKit.Rect(row.Transform, "fixed", 0, 0, 100, 20);
        var one = UiKit.Rect(row.Transform, "one", 0, 0, 0, 20);
        // The fixed child and two gaps leave 420 - 100 - 20 = 300 units. Flexible widths of 1 and
        // 3 split that into 75 and 225, and the last child ends exactly at 420.
        one.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        var two = UiKit.Rect(row.Transform, "two", 0, 0, 0, 20);
        two.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 3;
        kit.Step();

        Assert.Equal(new UiRect(0, 0, 100, 50), fixedChild.Rect);
        Assert.Equal(new UiRect(110, 0, 75, 50), one.Rect);
        Assert.Equal(new UiRect(195, 0, 225, 50), two.Rect);
    }

    [Fact]
    public void Children_too_wide_for_a_row_shrink_alike()
    {
        using var kit = new UiKit();
        var row = UiKit.Rect(kit.Root.Transform, "row", 0, 0, 310, 50);
        // After the gap 300 units remain for children that ask for 480, so each gets 150 instead
        // of running past the row's edge.
        row.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = 10;
        var a = UiKit.Rect(row.Transform, "a", 0, 0, 240, 50);
        var b = UiKit.Rect(row.Transform, "b", 0, 0, 240, 50);
        kit.Step();

        Assert.Equal(new UiRect(0, 0, 150, 50), a.Rect);
        Assert.Equal(new UiRect(160, 0, 150, 50), b.Rect);
    }

    [Fact]
    public void Force_update_lays_out_changes_at_once()
    {
        using var kit = new UiKit();
        var box = UiKit.Rect(kit.Root.Transform, "box", 10, 10, 50, 50);
        kit.Step();
        box.AnchoredPosition = new Vector2(300, 200);

        // No frame is stepped after the move, so the new position has to come from this call.
        UiLayout.ForceUpdate();

        Assert.Equal(new UiRect(300, 200, 50, 50), box.Rect);
    }

    // With a pointer each frame lays out once for it; without one (a headless match) only a draw or a read of a
    // widget does, and the canvas's scale, read each frame to follow the pointer, comes from the screen alone.
    [Theory]
    [InlineData(true, 11, 12)]
    [InlineData(false, 0, 1)]
    public void A_frame_lays_out_once_and_drawing_it_once_more(bool withPointer, int afterSteps, int afterDraw)
    {
        using var kit = new UiKit();
        UiKit.Panel(kit.Root.Transform, "panel", 10, 10, 50, 50);
        if (withPointer) kit.World.Input.SetMousePosition(new Vector2(5, 5));
        kit.Step();
        // Passes made during setup are left out by counting from here.
        int before = kit.Ui.LayoutPasses;

        kit.Step(10);
        // The resize is part of the count: ten steps and the one after it give 11 passes with a
        // pointer. Without one they give 0, so the scale and size read below must not cause a pass
        // either.
        kit.World.Screen.Width = 2560;
        kit.World.Screen.Height = 1440;
        kit.Step();
        Assert.Equal(2f, kit.Canvas.ScaleFactor);
        Assert.Equal(new Vector2(1280, 720), kit.Canvas.Size);
        int stepped = kit.Ui.LayoutPasses - before;
        kit.Draw();
        int drawn = kit.Ui.LayoutPasses - before;
        // Nothing has changed since the draw, so this read must reuse its layout and leave the
        // count alone.
        _ = kit.Root.Rect;

        Assert.Equal(afterSteps, stepped);
        Assert.Equal(afterDraw, drawn);
        Assert.Equal(drawn, kit.Ui.LayoutPasses - before);
        Assert.Equal(new UiRect(10, 10, 50, 50), kit.Root.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!.Rect);
    }

    // Each read comes first in its own case: whichever a host or a test makes after a frame must see that frame's layout.
    [Theory]
    [InlineData("scale")]
    [InlineData("size")]
    [InlineData("rect")]
    [InlineData("local rect")]
    [InlineData("world scale")]
    [InlineData("position")]
    [InlineData("raycast")]
    [InlineData("new widget")]
    public void What_the_end_of_a_frame_changes_reads_as_laid_out_once_the_frame_is_over(string firstRead)
    {
        using var kit = new UiKit();
        var panel = UiKit.Rect(kit.Root.Transform, "panel", 10, 10, 100, 100);
        var child = UiKit.Rect(panel.Transform, "child", 10, 10, 20, 20);
        var late = panel.GameObject.AddComponent<ChangesLate>();
        kit.Step();
        // Armed only after a first ordinary frame, so that all the changes fall in the LateUpdate
        // of the second one.
        late.Armed = true;

        kit.Step();

        // The screen doubled, the panel moved and scaled about its top-left pivot, and an image came in.
        object first = firstRead switch
        {
            "scale" => kit.Canvas.ScaleFactor,
            "size" => kit.Canvas.Size,
            "rect" => panel.Rect,
            "local rect" => panel.LocalRect,
            "world scale" => child.WorldScale,
            "position" => child.Position,
            "new widget" => late.Added!.GetComponent<RectTransform>()!.Rect,
            _ => kit.Ui.Raycast(new Vector2(850, 650))!,
        };
        // The panel's scale of 2 shows in Rect but not in LocalRect. The child lies 10 units
        // inside the panel, so it lands at 300 + 2 * 10 = 320 and 200 + 2 * 10 = 220. The ray at
        // screen (850, 650) is canvas (425, 325), inside the new image, which spans 400 to 460 by
        // 300 to 360.
        object expected = firstRead switch
        {
            "scale" => 2f,
            "size" => new Vector2(1280, 720),
            "rect" => new UiRect(300, 200, 200, 200),
            "local rect" => new UiRect(300, 200, 100, 100),
            "world scale" => new Vector2(2, 2),
            "position" => new Vector2(320, 220),
            "new widget" => new UiRect(400, 300, 60, 60),
            _ => late.Added!,
        };
        Assert.Equal(expected, first);
        Assert.Equal(new UiRect(320, 220, 40, 40), child.Rect);
        // Screen (100, 100) is now canvas (50, 50), above and to the left of the moved panel, so
        // nothing is hit.
        Assert.Null(kit.Ui.Raycast(new Vector2(100, 100)));
    }

    /// <summary>
    /// Changes the screen size, the panel's position and scale, and the set of widgets in one
    /// LateUpdate.
    /// </summary>
    private sealed class ChangesLate : Component
    {
        public bool Armed;
        public GameObject? Added;

        protected override void LateUpdate()
        {
            if (!Armed)
            {
                return;
            }
            // Disarmed at once so that later frames do not add another image.
            Armed = false;
            World.Current.Screen.Width = 2560;
            World.Current.Screen.Height = 1440;
            var rt = GameObject.GetComponent<RectTransform>()!;
            rt.AnchoredPosition = new Vector2(300, 200);
            Transform.LocalScale = new Vector3(2, 2, 1);
            // The offset and size are in the panel's own units, so its scale of 2 turns (50, 50,
            // 30, 30) into a 60 by 60 image 100 units in from its corner.
            Added = UiKit.Panel(rt.Transform, "added", 50, 50, 30, 30).GameObject;
        }
    }
}
