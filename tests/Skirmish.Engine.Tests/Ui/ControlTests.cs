/*
 * Tests the interface controls and what they draw, through a UiKit that places elements at known
 * coordinates and feeds in pointer, key and text input. Each control has a small builder, and the
 * tests act, let frames pass and check values, rectangles or events. The drawing tests read the
 * draw list instead, both its commands and its vertices. Coordinates start at the top left and y
 * grows downward, which the expected numbers depend on.
 */
using System.Numerics;
using Skirmish.Engine.Ui;

namespace Skirmish.Engine.Tests.Ui;

public class SliderTests
{
    /// <summary>
    /// Builds a track from x = 100 to 500 with a bar inside it. The bar takes no pointer hits, so
    /// presses reach the slider on the track, and it has no size of its own, so its width shows
    /// only what the slider gave it.
    /// </summary>
    private static (Slider Slider, RectTransform Fill) MakeSlider(UiKit kit)
    {
        Image track = kit.Panel("slider", 100, 100, 400, 20);
        RectTransform fill = UiKit.Rect(track.Transform, "fill", 0, 0, 0, 0);
        fill.GameObject.AddComponent<Image>().RaycastTarget = false;
        Slider slider = track.GameObject.AddComponent<Slider>();
        fill.SizeDelta = Vector2.Zero;
        slider.FillRect = fill;
        return (slider, fill);
    }

    [Fact]
    public void Pressing_and_dragging_set_the_value_under_the_pointer_clamped_to_the_range()
    {
        using var kit = new UiKit();
        (Slider slider, RectTransform fill) = MakeSlider(kit);
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        kit.Press(200, 110);
        // The pointer is 100 units into a track of 400, a quarter of the range 0 to 10.
        Assert.Equal(2.5f, slider.Value, 3);
        // A y of 400 is far below the track. A drag that began on the slider goes on anyway, and
        // only x counts.
        kit.MoveTo(300, 400);
        Assert.Equal(5f, slider.Value, 3);
        kit.MoveTo(900, 110);
        kit.Release(900, 110);
        // x = 900 lies past the right end at 500, so the value stops at the maximum.
        Assert.Equal(10f, slider.Value);
        Assert.Equal(new UiRect(100, 100, 400, 20), fill.Rect);

        kit.Drag(new Vector2(490, 110), new Vector2(-50, 110));
        Assert.Equal(0f, slider.Value);
        Assert.Equal(0f, fill.Rect.Width);
        Assert.Contains(10f, values);
        // The drag ends left of the track and stops at the minimum, and the last event must report
        // that final value.
        Assert.Equal(0f, values[^1]);
    }

    [Fact]
    public void Whole_numbers_reversed_direction_and_a_switched_off_slider()
    {
        using var kit = new UiKit();
        (Slider slider, RectTransform fill) = MakeSlider(kit);
        slider.WholeNumbers = true;
        slider.MaxValue = 4;
        slider.Direction = SliderDirection.RightToLeft;

        kit.Click(110, 110);
        // Counted from the right end, x = 110 is 390 of 400 units, or 3.9 of 4, which rounds to 4.
        Assert.Equal(4f, slider.Value);

        slider.Enabled = false;
        // On a working slider this click would give 0.1, rounded to 0, so an unchanged 4 proves
        // that it was ignored.
        kit.Click(490, 110);
        Assert.Equal(4f, slider.Value);

        // Code can still set it while it is off, and the bar follows.
        slider.NormalizedValue = 0.25f;
        kit.Step();
        Assert.Equal(1f, slider.Value);
        // A quarter of 400 units is 100, and with the direction reversed the bar grows from the
        // right, so it covers 400 to 500.
        Assert.Equal(new UiRect(400, 100, 100, 20), fill.Rect);
        // NaN passes through ordinary comparisons unnoticed, so it is checked by itself; it ends
        // up as the minimum.
        slider.Value = float.NaN;
        Assert.Equal(0f, slider.Value);
    }
}

public class InputFieldTests
{
    /// <summary>
    /// Builds a box of 300 by 40 with a label inset by 8 at the sides and 4 at the top and bottom,
    /// which leaves 284 units of width for the text.
    /// </summary>
    private static InputField MakeField(UiKit kit, out Label text)
    {
        Image box = kit.Panel("field", 100, 100, 300, 40);
        RectTransform area = UiKit.Rect(box.Transform, "text", 0, 0, 0, 0);
        area.Stretch(8, 4, 8, 4);
        text = area.GameObject.AddComponent<Label>();
        InputField field = box.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        return field;
    }

    [Fact]
    public void The_filter_refuses_characters_typed_or_pasted_and_the_limit_holds()
    {
        using var kit = new UiKit();
        InputField field = MakeField(kit, out Label label);
        field.CharacterLimit = 6;
        // Returning '\0' refuses a character, and returning another one replaces it, here with its
        // upper case.
        field.OnValidateInput = (text, index, c) => char.IsLetterOrDigit(c) ? char.ToUpperInvariant(c) : '\0';
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);

        kit.Click(200, 120);
        Assert.True(field.IsFocused);
        kit.Type("a b!c");
        Assert.Equal("ABC", field.Text);
        // The filter leaves D, E, F, G and H of this. Three places are free under the limit of 6,
        // so G and H are dropped.
        kit.Ui.Clipboard.SetText("d-e\nf g h");
        kit.World.Input.SetKey(KeyCode.LeftControl, true);
        kit.Key(KeyCode.V);
        kit.World.Input.SetKey(KeyCode.LeftControl, false);

        Assert.Equal("ABCDEF", field.Text);
        Assert.Equal("ABCDEF", label.Text);
        // One event for the typed text and one for the paste, not one for each character.
        Assert.Equal(["ABC", "ABCDEF"], changes);
    }

    [Fact]
    public void Editing_keys_move_the_caret_select_and_delete()
    {
        using var kit = new UiKit();
        InputField field = MakeField(kit, out _);
        field.Text = "hello";
        field.ActivateInputField();
        // Activating the field puts the caret behind the last letter.
        Assert.Equal(5, field.CaretPosition);

        kit.Key(KeyCode.Home);
        kit.Key(KeyCode.Delete);
        Assert.Equal("ello", field.Text);
        kit.Key(KeyCode.End);
        kit.Key(KeyCode.Backspace);
        Assert.Equal("ell", field.Text);
        kit.Key(KeyCode.LeftArrow);
        kit.World.Input.SetKey(KeyCode.LeftShift, true);
        kit.Key(KeyCode.LeftArrow);
        kit.World.Input.SetKey(KeyCode.LeftShift, false);
        // The text is "ell" with the caret at 2 after the left arrow; moving left with shift held
        // selects the letter between 1 and 2.
        Assert.Equal("l", field.SelectedText);
        kit.Type("i");
        // Typing replaces the selection, so "e", "i" and "l" remain in that order.
        Assert.Equal("eil", field.Text);
        kit.World.Input.SetKey(KeyCode.LeftControl, true);
        kit.Key(KeyCode.A);
        kit.Key(KeyCode.X);
        kit.World.Input.SetKey(KeyCode.LeftControl, false);
        Assert.Equal("", field.Text);
        Assert.Equal("eil", kit.Ui.Clipboard.GetText());
    }

    [Fact]
    public void Held_backspace_repeats()
    {
        using var kit = new UiKit();
        InputField field = MakeField(kit, out _);
        // Long enough that the field cannot run empty during the hold, which would hide the repeat
        // rate.
        field.Text = new string('x', 40);
        field.ActivateInputField();
        kit.Key(KeyCode.End);

        kit.World.Input.SetKey(KeyCode.Backspace, true);
        kit.Step(60);
        kit.World.Input.SetKey(KeyCode.Backspace, false);
        kit.Step();

        // One delete on the press, then one every 0.04 s after the first 0.4 s.
        Assert.InRange(field.Text.Length, 20, 28);
    }

    [Fact]
    public void Enter_a_click_elsewhere_and_escape_end_the_edit()
    {
        using var kit = new UiKit();
        InputField field = MakeField(kit, out _);
        var ended = new List<string>();
        var submitted = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.OnSubmit.AddListener(submitted.Add);

        kit.Click(200, 120);
        kit.Type("Ann");
        // UiInput is static and answers for the current world, so the kit's world has to be made
        // current before asking.
        using (kit.World.MakeCurrent())
        {
            Assert.True(UiInput.KeyboardConsumed);
        }
        kit.Key(KeyCode.Enter);
        Assert.False(field.IsFocused);

        kit.Click(200, 120);
        kit.Type("a");
        // This point is outside the field: the edit ends and keeps its text, but nothing is
        // submitted.
        kit.Click(900, 600);

        kit.Click(200, 120);
        kit.Type("zzz");
        // Escape puts back the text the edit began with, so "zzz" is lost and the third end event
        // reports "Anna" again.
        kit.Key(KeyCode.Escape);

        Assert.Equal(["Ann", "Anna", "Anna"], ended);
        Assert.Equal(["Ann"], submitted);
        Assert.Equal("Anna", field.Text);
    }

    [Fact]
    public void Characters_typed_in_the_frame_of_the_enter_are_part_of_the_submitted_text()
    {
        using var kit = new UiKit();
        InputField field = MakeField(kit, out _);
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        using (kit.World.MakeCurrent())
        {
            field.ActivateInputField();
        }
        kit.Type("gg wp");

        // The text waits in the input until Key lets a frame pass, so the field meets the "!" and
        // the Enter together. Handling Enter first would submit the text without it.
        kit.World.Input.AddText("!");
        kit.Key(KeyCode.Enter);

        Assert.Equal(["gg wp!"], submitted);
    }

    /// <summary>What a game control would see each frame: was the keyboard the interface's?</summary>
    private sealed class KeyboardWatcher : Component
    {
        public readonly List<bool> Seen = new();

        protected override void Update() => Seen.Add(UiInput.KeyboardConsumed);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Enter)]
    public void The_key_that_ends_an_edit_is_still_typing_in_its_frame_and_the_next_frame_is_the_games(KeyCode key)
    {
        using var kit = new UiKit();
        InputField field = MakeField(kit, out _);
        var watcher = new GameObject("watcher").AddComponent<KeyboardWatcher>();
        using (kit.World.MakeCurrent())
        {
            field.ActivateInputField();
        }
        kit.Type("gg");
        // Drops the frames spent typing, so that only those of the two key presses are compared.
        watcher.Seen.Clear();

        kit.Key(key);
        kit.Key(key);

        // Ended by the first press (a menu or the chat must not also take it); the second press is the game's.
        Assert.False(field.IsFocused);
        // Each Key call takes two frames, press and release. Only the press that ended the edit
        // counts as typing.
        Assert.Equal([true, false, false, false], watcher.Seen);
    }

    [Fact]
    public void A_long_text_scrolls_to_keep_the_caret_inside_the_field()
    {
        using var kit = new UiKit();
        InputField field = MakeField(kit, out Label label);
        label.FontSize = 20;
        field.ActivateInputField();
        // At size 20 a letter is 10 units wide, so this text needs 800 units where the field has
        // 284.
        kit.Type(new string('w', 80));
        kit.Draw();

        Assert.True(label.ScrollOffset > 0);
        kit.Key(KeyCode.Home);
        kit.Draw();
        Assert.Equal(0, label.ScrollOffset);
    }
}

public class ScrollRectTests
{
    /// <summary>
    /// Builds a view of 300 by 200 over a column of rows, each 50 high. The content starts with no
    /// height and the fitter grows it to the sum of its rows, so ten rows make 500. Rows keep their
    /// own height because the group does not control it. Each row's button adds its name to clicks.
    /// </summary>
    private static (ScrollRect Scroll, RectTransform Content) MakeList(UiKit kit, int rows, List<string> clicks)
    {
        Image view = kit.Panel("view", 100, 100, 300, 200);
        view.GameObject.AddComponent<RectMask>();
        ScrollRect scroll = view.GameObject.AddComponent<ScrollRect>();
        RectTransform content = UiKit.Rect(view.Transform, "content", 0, 0, 300, 0);
        VerticalLayoutGroup group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.ChildControlHeight = false;
        group.ChildForceExpandWidth = true;
        content.GameObject.AddComponent<ContentSizeFitter>();
        for (int i = 0; i < rows; i++)
        {
            UiKit.Button(content.Transform, "row" + i, 0, 0, 300, 50, clicks);
        }
        scroll.Content = content;
        return (scroll, content);
    }

    [Fact]
    public void Dragging_moves_the_content_within_its_bounds_and_does_not_click_the_row()
    {
        using var kit = new UiKit();
        var clicks = new List<string>();
        (ScrollRect scroll, RectTransform content) = MakeList(kit, 10, clicks);
        // Without inertia the content stops with the pointer, so its position after a drag is
        // exact.
        scroll.Inertia = false;
        kit.Step();
        Assert.Equal(new UiRect(100, 100, 300, 500), content.Rect);

        kit.Drag(new Vector2(200, 250), new Vector2(200, 150));
        Assert.Equal(0f, content.Rect.Y, 3);
        Assert.Empty(clicks);

        kit.Drag(new Vector2(200, 250), new Vector2(200, 50));
        // The view ends at y = 300 and the content is 500 high, so -200 is as far up as it can go.
        Assert.Equal(-200f, content.Rect.Y, 3);

        kit.Drag(new Vector2(200, 110), new Vector2(200, 690));
        // The pointer moves down 580 units, but the content's top stops at the view's top, y =
        // 100.
        Assert.Equal(100f, content.Rect.Y, 3);

        // A click on a row that is scrolled into the view hits that row.
        kit.Click(200, 120);
        Assert.Equal(["row0"], clicks);
        // The mask hides rows below the view from the pointer.
        kit.Click(200, 350);
        Assert.Equal(["row0"], clicks);
    }

    [Fact]
    public void The_wheel_scrolls_and_stops_at_the_ends()
    {
        using var kit = new UiKit();
        (ScrollRect scroll, RectTransform content) = MakeList(kit, 10, new List<string>());
        scroll.ScrollSensitivity = 50;
        kit.MoveTo(200, 200);

        // Two notches at 50 units each move the content up by 100.
        kit.World.Input.AddScroll(-2);
        kit.Step();
        Assert.Equal(0f, content.Rect.Y, 3);
        // 100 units scrolled out of the 300 that do not fit (500 - 200).
        Assert.Equal(1f / 3f, scroll.NormalizedPosition.Y, 3);

        kit.World.Input.AddScroll(-50);
        kit.Step();
        Assert.Equal(-200f, content.Rect.Y, 3);
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 3);

        kit.World.Input.AddScroll(100);
        kit.Step();
        Assert.Equal(100f, content.Rect.Y, 3);
    }

    [Fact]
    public void Content_shorter_than_the_view_stays_at_the_top()
    {
        using var kit = new UiKit();
        (ScrollRect scroll, RectTransform content) = MakeList(kit, 2, new List<string>());
        kit.MoveTo(200, 200);
        kit.World.Input.AddScroll(-3);
        kit.Step();
        kit.Drag(new Vector2(200, 250), new Vector2(200, 150));

        Assert.Equal(100f, content.Rect.Y, 3);
        // Two rows are 100 high in a view of 200, so there is nothing to scroll and the position
        // must stay a plain 0 rather than come from a division by the missing range.
        Assert.Equal(0f, scroll.NormalizedPosition.Y);
    }

    [Fact]
    public void Code_can_set_the_content_position_to_bring_a_row_into_view()
    {
        using var kit = new UiKit();
        (ScrollRect scroll, RectTransform content) = MakeList(kit, 10, new List<string>());
        RectTransform view = scroll.GameObject.GetComponent<RectTransform>()!;
        // Row 6 begins 300 units into the content. Bringing it to the top puts the content at y =
        // -200, just within the limit, since rows 6 to 9 exactly fill the view.
        RectTransform target = content.Transform.GetChild(6).GameObject.GetComponent<RectTransform>()!;

        // Bring the row's pivot to the view's pivot, the way the level map snaps to the current level.
        UiLayout.ForceUpdate();
        // Both points are taken in the view's own space, so their difference is the move needed.
        // The layout has to be up to date first, or the row's position would be an old one.
        content.AnchoredPosition = view.InverseTransformPoint(content.Position) - view.InverseTransformPoint(target.Position);
        kit.Step();
        Assert.Equal(100f, target.Rect.Y, 3);

        // Past the end, the clamp keeps the last rows at the bottom.
        scroll.NormalizedPosition = new Vector2(0, 1);
        // Setting the normalized position moves the content at once, without a frame in between.
        Assert.Equal(-200f, content.Rect.Y, 3);
        content.AnchoredPosition = new Vector2(0, -5000);
        // A position set directly may lie outside the bounds until the next frame brings it back.
        kit.Step();
        Assert.Equal(-200f, content.Rect.Y, 3);
    }
}

public class DrawTests
{
    /// <summary>
    /// Returns the smallest rectangle around the visible vertices from fromVertex up to, but not
    /// including, toVertex. Min and max start at the opposite extremes so that the first vertex
    /// sets both; with no visible vertex the result means nothing.
    /// </summary>
    private static UiRect Bounds(UiDrawList list, int fromVertex, int toVertex)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = fromVertex; i < toVertex; i++)
        {
            // The clear fringe that smooths edges is not part of the shape.
            if (list.Vertices[i].Color.A <= 0)
            {
                continue;
            }
            min = Vector2.Min(min, list.Vertices[i].Position);
            max = Vector2.Max(max, list.Vertices[i].Position);
        }
        return UiRect.FromMinMax(min, max);
    }

    /// <summary>
    /// The whole image would cover 100, 100, 200, 100, and each row expects its filled part. The
    /// radial fill turns clockwise from the top around the centre at 200, 150: a quarter is the
    /// upper right part, a half the whole right side.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.5f, 100, 100, 100, 100)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 250, 100, 50, 100)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, 100, 150, 200, 50)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.25f, 200, 100, 100, 50)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.5f, 200, 100, 100, 100)]
    public void Filled_images_cover_only_their_share(FillMethod method, FillOrigin origin, float amount, float x, float y, float w, float h)
    {
        // At this screen size one interface unit is two pixels, so the panel at 50, 50 of 100 by
        // 50 is drawn at 100, 100 with 200 by 100.
        using var kit = new UiKit(2560, 1440);
        Image bar = kit.Panel("bar", 50, 50, 100, 50);
        bar.Filled = true;
        bar.FillMethod = method;
        bar.FillOrigin = origin;
        bar.FillAmount = amount;

        UiDrawList list = kit.Draw();

        Assert.Single(list.Commands);
        UiRect bounds = Bounds(list, 0, list.Vertices.Count);
        Assert.Equal(x, bounds.X, 2);
        Assert.Equal(y, bounds.Y, 2);
        Assert.Equal(w, bounds.Width, 2);
        Assert.Equal(h, bounds.Height, 2);
    }

    [Fact]
    public void An_empty_fill_draws_nothing_and_preserve_aspect_fits_the_sprite()
    {
        using var kit = new UiKit();
        Image empty = kit.Panel("empty", 0, 0, 100, 100);
        empty.Filled = true;
        // A negative amount counts as 0, and then not even an empty command is written.
        empty.FillAmount = -3;
        Assert.Empty(kit.Draw().Commands);

        // Switched off so that it cannot add to the draw list checked next.
        empty.Enabled = false;
        Image icon = kit.Panel("icon", 0, 0, 200, 100);
        icon.Sprite = Sprite.Create(new Texture(50, 50));
        icon.PreserveAspect = true;
        UiDrawList list = kit.Draw();

        Assert.Same(icon.Sprite, list.Commands[0].Texture);
        // A square sprite in a box of 200 by 100 is limited by the height, and it sits at the left
        // edge rather than in the middle.
        Assert.Equal(new UiRect(0, 0, 100, 100), Bounds(list, 0, list.Vertices.Count));
    }

    [Fact]
    public void Labels_draw_coloured_runs_aligned_and_wrapped_in_draw_order()
    {
        using var kit = new UiKit();
        kit.Panel("back", 0, 0, 400, 400).Color = Color.Black;
        // The whole text would be 98 units wide, so at a width of 90 it must break before "gh".
        RectTransform rt = kit.Rect("label", 0, 0, 90, 100);
        Label label = rt.GameObject.AddComponent<Label>();
        label.FontSize = 20;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Text = "ab <color=#FF0000>cd</color> ef gh";

        UiDrawList list = kit.Draw();

        Assert.Equal(UiDrawKind.Mesh, list.Commands[0].Kind);
        var texts = list.Commands.Where(c => c.Kind == UiDrawKind.Text).ToList();
        // The colour tag splits the first line into three runs, and the space at the line break is
        // not drawn.
        Assert.Equal(["ab ", "cd", " ef", "gh"], texts.Select(t => t.Text));
        Assert.Equal(Color.FromBytes(255, 0, 0), texts[1].Color);
        // Letters are 10 units wide and spaces 6 at size 20: "ab cd ef" (72) and "gh" (20) centred in 90,
        // two lines of 25 centred in 100.
        Assert.Equal(new Vector2(9, 25), texts[0].Position);
        Assert.Equal(new Vector2(35, 50), texts[3].Position);
    }

    [Fact]
    public void An_auto_sized_label_shrinks_until_its_text_fits()
    {
        using var kit = new UiKit();
        Label label = kit.Rect("caption", 0, 0, 100, 40).GameObject.AddComponent<Label>();
        // Without wrapping the text has to fit on one line, so only a smaller size can make it
        // fit.
        label.Wrap = false;
        label.AutoSize = true;
        label.MinFontSize = 8;
        label.FontSize = 30;
        label.Text = "Rocket launcher";

        UiDrawList list = kit.Draw();

        // 14 letters and a space: 7.3 font units wide, so 13 is the largest size within 100 units.
        Assert.Equal(13, list.Commands.Single(c => c.Kind == UiDrawKind.Text).FontSize);
    }

    [Fact]
    public void Masks_clip_what_their_children_draw_and_groups_fade_it()
    {
        using var kit = new UiKit();
        Image view = kit.Panel("view", 10, 10, 100, 100);
        view.GameObject.AddComponent<RectMask>();
        view.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Image child = UiKit.Panel(view.Transform, "child", 50, 50, 200, 200);
        child.Color = new Color(1, 1, 1, 0.8f);

        UiDrawList list = kit.Draw();

        // The mask cuts its children but not the image on its own object.
        Assert.Null(list.Commands[0].Clip);
        Assert.Equal(new UiRect(10, 10, 100, 100), list.Commands[1].Clip);
        UiDrawCommand childMesh = list.Commands[1];
        // Takes the highest alpha among the child's vertices, because the fringe vertices are
        // clear. The group's 0.5 times the child's own 0.8 makes 0.4.
        float alpha = list.Indices.Skip(childMesh.IndexStart).Take(childMesh.IndexCount).Max(i => list.Vertices[i].Color.A);
        Assert.Equal(0.4f, alpha, 3);
    }
}
