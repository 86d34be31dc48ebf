/*
 * Drives the UI with simulated mouse and key input and checks which widget answers and in what
 * order. Most tests build widgets in a UiKit, where each button adds its name to a shared clicks
 * list, then move, press and release at screen points. The whole list is compared at the end, so a
 * missing, extra or misrouted click shows up. Recorder takes the buttons' place where raw pointer
 * events matter, and the last test steps a bare World itself. Positions follow a 1280 by 720
 * screen on which one canvas unit is one pixel.
 */
using System.Numerics;
using Skirmish.Engine.Ui;

namespace Skirmish.Engine.Tests.Ui;

public class InputRoutingTests
{
    /// <summary>
    /// Logs pointer events in the order they arrive. Down, up and drag go through Record, which
    /// also stores a position; begin, end, enter and exit only add their name.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IBeginDragHandler,
        IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string> Events { get; } = new();
        /// <summary>
        /// Position of the latest down, drag or up, relative to the pivot of the recorder's own
        /// rectangle. An exit after a release leaves it alone, so a test can still read where the
        /// release happened.
        /// </summary>
        public Vector2 LastLocal;

        public void OnPointerDown(PointerEventData e) => Record("down", e);
        public void OnPointerUp(PointerEventData e) => Record("up", e);
        public void OnDrag(PointerEventData e) => Record("drag", e);
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");

        private void Record(string name, PointerEventData e)
        {
            Events.Add(name);
            // The event carries a screen position, so the widget's own rectangle converts it. The
            // recorder must therefore sit on an object that has a RectTransform.
            LastLocal = GameObject.GetComponent<RectTransform>()!.ScreenPointToLocal(e.Position);
        }
    }

    [Fact]
    public void The_top_most_widget_gets_the_click_and_labels_let_it_through()
    {
        using var kit = new UiKit();
        var clicks = new List<string>();
        // The buttons overlap: "under" covers x 100 to 300 and y 100 to 200, "over" covers x 150
        // to 350 and y 120 to 220. The later sibling is the one on top.
        UiKit.Button(kit.Root.Transform, "under", 100, 100, 200, 100, clicks);
        Button over = UiKit.Button(kit.Root.Transform, "over", 150, 120, 200, 100, clicks);
        var caption = UiKit.Rect(over.Transform, "caption", 0, 0, 200, 100);
        caption.GameObject.AddComponent<Label>().Text = "Over";
        var icon = UiKit.Panel(over.Transform, "icon", 10, 10, 20, 20);

        // The four points are the overlap, a part of "under" alone, the icon (x 160 to 180, y 130
        // to 150) and empty space, which adds nothing to the list.
        kit.Click(200, 150);
        kit.Click(120, 110);
        kit.Click(165, 135);
        kit.Click(600, 600);

        // The icon is part of the top button, so its click goes to that button too.
        Assert.Equal(["over", "under", "over"], clicks);
    }

    [Fact]
    public void A_later_canvas_order_beats_hierarchy_and_groups_can_let_the_pointer_pass()
    {
        using var kit = new UiKit();
        var clicks = new List<string>();
        UiKit.Button(kit.Root.Transform, "menu", 0, 0, 400, 400, clicks);
        // The overlay is a canvas of its own, not a child of the kit's root, so only SortOrder
        // ranks its popup against the menu.
        var overlayObject = new GameObject("Overlay");
        Canvas overlay = overlayObject.AddComponent<Canvas>();
        overlay.SortOrder = 5;
        Button popup = UiKit.Button(overlayObject.Transform, "popup", 0, 0, 100, 100, clicks);
        kit.Click(50, 50);

        CanvasGroup group = popup.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        kit.Click(50, 50);

        // Blocking is switched back on together with the lower order. The third click then reaches
        // the menu because of the order alone, not because the popup lets it through.
        overlay.SortOrder = -5;
        group.BlocksRaycasts = true;
        kit.Click(50, 50);

        Assert.Equal(["popup", "menu", "menu"], clicks);
    }

    [Fact]
    public void Parts_added_to_or_removed_from_a_laid_out_widget_count_from_the_next_frame()
    {
        using var kit = new UiKit();
        var clicks = new List<string>();
        UiKit.Button(kit.Root.Transform, "back", 0, 0, 400, 400, clicks);
        var holder = kit.Rect("holder", 0, 0, 100, 100);
        // The holder has to go through a frame while still bare, otherwise the parts below would
        // not be additions to a widget already laid out.
        kit.Step();
        Assert.DoesNotContain("added", kit.Draw().Texts());

        // A label, a group that lets the pointer pass and a fitter, all on a widget laid out before.
        var label = holder.GameObject.AddComponent<Label>();
        label.Text = "added";
        var pass = holder.GameObject.AddComponent<CanvasGroup>();
        pass.BlocksRaycasts = false;
        var blocker = holder.GameObject.AddComponent<Image>();
        kit.Click(50, 50);
        Assert.Contains("added", kit.Draw().Texts());
        Assert.Equal(["back"], clicks);

        // Without the group the image stops the pointer. It has no click handler and is not a
        // child of "back", so the click ends there and the list stays as it was.
        holder.GameObject.RemoveComponent(pass);
        kit.Click(50, 50);
        Assert.Equal(["back"], clicks);
        holder.GameObject.RemoveComponent(blocker);
        holder.GameObject.RemoveComponent(label);
        kit.Click(50, 50);
        Assert.Equal(["back", "back"], clicks);
        Assert.DoesNotContain("added", kit.Draw().Texts());
    }

    [Fact]
    public void A_disabled_button_swallows_the_click_and_hidden_widgets_do_not_stop_the_pointer()
    {
        using var kit = new UiKit();
        var clicks = new List<string>();
        UiKit.Button(kit.Root.Transform, "back", 0, 0, 400, 400, clicks);
        Button front = UiKit.Button(kit.Root.Transform, "front", 0, 0, 100, 100, clicks);
        // The disabled button still covers "back" at this point, so the press counts as consumed
        // although no handler runs.
        front.Interactable = false;
        kit.Click(50, 50);
        Assert.True(kit.Ui.IsButtonConsumed(0));

        // Once inactive, the front button no longer covers the point and "back" gets the click.
        // Its state still reads Disabled, because Interactable stays false.
        front.GameObject.SetActive(false);
        kit.Click(50, 50);
        Assert.Equal(["back"], clicks);
        Assert.Equal(SelectionState.Disabled, front.CurrentState);
    }

    [Fact]
    public void A_press_is_consumed_only_over_widgets_and_only_until_it_is_released()
    {
        using var kit = new UiKit();
        kit.Panel("hud", 0, 0, 200, 100);
        // UiInput answers for the current world, so the kit's world stays current throughout the
        // checks.
        using (kit.World.MakeCurrent())
        {
            kit.Press(50, 50);
            Assert.True(UiInput.PointerOverUi);
            Assert.True(UiInput.PointerConsumed);
            // The two flags part here: PointerOverUi follows the position, while PointerConsumed
            // remembers that the press began on the panel. It holds through the frame of the
            // release and clears on the next step.
            kit.MoveTo(700, 500);
            Assert.False(UiInput.PointerOverUi);
            Assert.True(UiInput.PointerConsumed);
            kit.Release(700, 500);
            Assert.True(UiInput.PointerConsumed);
            kit.Step();
            Assert.False(UiInput.PointerConsumed);

            // This press starts on empty space, outside the 200 by 100 panel, so it is left for
            // the game.
            kit.Press(700, 500);
            Assert.False(UiInput.PointerConsumed);
            kit.Release(700, 500);
        }
    }

    [Fact]
    public void A_group_that_is_not_interactable_switches_off_every_button_under_it()
    {
        using var kit = new UiKit();
        var clicks = new List<string>();
        Image panel = kit.Panel("panel", 0, 0, 400, 400);
        CanvasGroup group = panel.GameObject.AddComponent<CanvasGroup>();
        Button inner = UiKit.Button(panel.Transform, "inner", 10, 10, 100, 100, clicks);
        // The flag is set on the parent's group only; the button's own Interactable is never
        // touched, yet its state becomes Disabled. Setting the group back makes the same click
        // work again.
        group.Interactable = false;
        kit.Click(50, 50);
        Assert.Equal(SelectionState.Disabled, inner.CurrentState);

        group.Interactable = true;
        kit.Click(50, 50);
        Assert.Equal(["inner"], clicks);
    }

    [Fact]
    public void Releasing_over_another_widget_is_not_a_click()
    {
        using var kit = new UiKit();
        var clicks = new List<string>();
        UiKit.Button(kit.Root.Transform, "a", 0, 0, 100, 100, clicks);
        UiKit.Button(kit.Root.Transform, "b", 200, 0, 100, 100, clicks);

        // Press and release each land on a button, but not on the same one, so neither "a" nor "b"
        // may report a click.
        kit.Press(50, 50);
        kit.Release(250, 50);

        Assert.Empty(clicks);
    }

    [Fact]
    public void Any_widget_gets_down_drag_up_enter_and_exit_with_local_positions()
    {
        using var kit = new UiKit();
        Image area = kit.Panel("stick", 100, 400, 200, 200);
        Recorder recorder = area.GameObject.AddComponent<Recorder>();

        kit.MoveTo(200, 500);
        kit.Press(200, 500);
        // Local positions are from the pivot, here the top-left corner.
        Assert.Equal(new Vector2(100, 100), recorder.LastLocal);
        // The first move after the press raises both begin and drag, the second only drag. The
        // release repeats the last position and so adds no further drag.
        kit.MoveTo(230, 520);
        kit.MoveTo(260, 480);
        kit.Release(260, 480);
        kit.MoveTo(900, 100);

        Assert.Equal(["enter", "down", "begin", "drag", "drag", "up", "end", "exit"], recorder.Events);
        // The release at (260, 480) on a panel placed at (100, 400) gives (160, 80). The later
        // move to (900, 100) only raises exit, which does not change the stored position.
        Assert.Equal(new Vector2(160, 80), recorder.LastLocal);
    }

    [Fact]
    public void Enter_clicks_the_focused_button()
    {
        using var kit = new UiKit();
        var clicks = new List<string>();
        Button ok = UiKit.Button(kit.Root.Transform, "ok", 0, 0, 100, 50, clicks);

        // Nothing has focus yet, so the key does nothing. The mouse click below counts once and
        // also gives the button focus, which is why the next Enter counts as the second "ok". The
        // last Enter meets a disabled button.
        kit.Key(KeyCode.Enter);
        Assert.Empty(clicks);
        kit.Click(10, 10);
        kit.Key(KeyCode.Enter);
        ok.Interactable = false;
        kit.Key(KeyCode.Enter);

        Assert.Equal(["ok", "ok"], clicks);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_mark_only_while_on()
    {
        using var kit = new UiKit();
        Image box = kit.Panel("toggle", 0, 0, 40, 40);
        Image mark = UiKit.Panel(box.Transform, "mark", 5, 5, 30, 30);
        Toggle toggle = box.GameObject.AddComponent<Toggle>();
        toggle.Graphic = mark;
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        // The mark is checked only after a frame has run with the toggle and its graphic
        // connected.
        kit.Step();
        Assert.False(mark.Enabled);

        kit.Click(20, 20);
        Assert.True(toggle.IsOn);
        Assert.True(mark.Enabled);
        // Turns the toggle off without calling the listener. The next click turns it on again, so
        // the listener sees true twice; a notification here would put false between them.
        toggle.SetIsOnWithoutNotify(false);
        kit.Click(20, 20);

        Assert.Equal([true, true], values);
    }

    [Fact]
    public void Two_worlds_route_their_own_pointers_to_their_own_widgets()
    {
        using var a = new UiKit();
        using var b = new UiKit();
        var clicks = new List<string>();
        // Each button is created while its own world is current. Both have the same rectangle and
        // share one list, so a click that leaked into the other world would show as "b".
        using (a.World.MakeCurrent())
        {
            UiKit.Button(a.Root.Transform, "a", 0, 0, 100, 100, clicks);
        }
        using (b.World.MakeCurrent())
        {
            UiKit.Button(b.Root.Transform, "b", 0, 0, 100, 100, clicks);
        }

        a.Click(50, 50);
        // The second pointer only hovers, so its world reports the pointer over a widget but not
        // consumed, whatever was pressed in the first world.
        b.MoveTo(50, 50);

        Assert.Equal(["a"], clicks);
        using (b.World.MakeCurrent())
        {
            Assert.False(UiInput.PointerConsumed);
            Assert.True(UiInput.PointerOverUi);
        }
    }

    [Fact]
    public void A_failing_click_handler_does_not_stop_the_others()
    {
        using var world = new World();
        using (world.MakeCurrent())
        {
            world.Screen.Width = 1280;
            world.Screen.Height = 720;
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            Image image = UiKit.Panel(canvas.Transform, "b", 0, 0, 100, 100);
            Button button = image.GameObject.AddComponent<Button>();
            var called = new List<int>();
            // The throwing listener is added first, so the second one runs only if the exception
            // is caught per listener. It must not escape Step either; the world counts it as one
            // component error.
            button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
            button.OnClick.AddListener(() => called.Add(2));

            world.Input.SetMousePosition(new Vector2(10, 10));
            // Press and release each get their own step, so the UI sees the button down in one
            // frame and up in the next.
            world.Input.SetMouseButton(0, true);
            world.Step(1 / 60f);
            world.Input.SetMouseButton(0, false);
            world.Step(1 / 60f);

            Assert.Equal([2], called);
            Assert.Equal(1, world.ComponentErrorCount);
        }
    }
}
