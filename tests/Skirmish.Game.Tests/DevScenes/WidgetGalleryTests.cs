/*
 * Tests the widget gallery through its draw list, its components and simulated mouse input. One
 * test checks texts, clipping and widget kinds, then clicks a button and reads the effect from a
 * rebuilt draw list. The other loads the gallery at several window sizes and compares the panels'
 * rectangles with the canvas and with each other.
 */
using Skirmish.Engine;
using Skirmish.Engine.Ui;
using Skirmish.Game.DevScenes;

namespace Skirmish.Game.Tests.DevScenes;

public class WidgetGalleryTests
{
    /// <summary>
    /// Listed from left to right; the overlap test compares each panel with the one before it.
    /// </summary>
    private static readonly string[] s_PanelNames = ["Main Menu Panel", "Lobby Panel", "Options Panel"];

    [Fact]
    public void The_gallery_loads_draws_every_kind_of_widget_and_its_buttons_work()
    {
        using var test = GameTestWorld.Create();
        test.World.Scenes.LoadScene(WidgetGallery.SceneName);
        test.Step(3);

        var list = new UiDrawList();
        UiSystem.Get().BuildDrawList(list);
        List<string> texts = list.Texts().ToList();
        Assert.Contains("Widget gallery", texts);
        Assert.Contains("Quick match", texts);
        Assert.Contains("Player4821", texts);
        Assert.Contains(list.Commands, c => c.Clip is not null);
        foreach (Type kind in new[] { typeof(Button), typeof(Toggle), typeof(Slider), typeof(InputField), typeof(ScrollRect),
                     typeof(HorizontalLayoutGroup), typeof(VerticalLayoutGroup) })
        {
            Assert.NotNull(FindOfKind(kind));
        }

        Button quick = GameObject.Find("Quick match Button")!.GetComponent<Button>()!;
        UiRect rect = quick.RectTransform.Rect;
        test.World.Input.SetMousePosition(rect.Center);
        test.World.Input.SetMouseButton(0, true);
        // Press and release need a step each, so that the interface sees the button go down in one
        // frame and up in a later one; set together, only the last state would be seen.
        test.Step();
        test.World.Input.SetMouseButton(0, false);
        test.Step();
        UiSystem.Get().BuildDrawList(list);
        Assert.Contains("pressed 1 time", string.Join("|", list.Texts()), StringComparison.Ordinal);
        Assert.Equal(0, test.World.ComponentErrorCount);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_gallery_panels_share_any_window_without_overlapping(int width, int height)
    {
        using var test = GameTestWorld.Create();
        test.World.Screen.Width = width;
        test.World.Screen.Height = height;
        test.World.Scenes.LoadScene(WidgetGallery.SceneName);
        test.Step();

        Canvas canvas = GameObject.FindObjectOfType<Canvas>()!;
        UiRect[] panels = s_PanelNames
            .Select(name => GameObject.Find(name)!.GetComponent<RectTransform>()!.Rect).ToArray();
        for (int i = 0; i < panels.Length; i++)
        {
            UiRect rect = panels[i];
            Assert.True(rect.X >= 0 && rect.XMax <= canvas.Size.X && rect.YMax <= canvas.Size.Y, $"{rect} in {canvas.Size}");
            Assert.Equal(panels[0].Width, rect.Width, 2);
            if (i > 0)
            {
                // Starting at or beyond the previous panel's right edge rules out overlap with the
                // earlier panels too, as they lie further left.
                Assert.True(rect.X >= panels[i - 1].XMax);
            }
        }
    }

    /// <summary>
    /// The type is known only at run time, so this gathers all components and keeps the first that
    /// fits, subclasses included; null if there is none.
    /// </summary>
    private static Component? FindOfKind(Type kind)
    {
        var all = new List<Component>();
        GameObject.FindObjectsOfType(all);
        return all.FirstOrDefault(kind.IsInstanceOfType);
    }
}
