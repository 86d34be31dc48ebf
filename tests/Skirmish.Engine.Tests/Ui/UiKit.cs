/*
 * Builds a test world with one canvas and drives it as a user would. Static helpers create widgets
 * under a parent, and the input helpers set the mouse, key or text state and then step the world,
 * so the UI has seen the input when they return. Draw builds a draw list from the present state
 * without stepping. Disposing the kit disposes its world.
 */
using System.Numerics;
using Skirmish.Engine.Ui;
using Skirmish.Tests.Common;

namespace Skirmish.Engine.Tests.Ui;

/// <summary>A world with one canvas at the reference size and a mouse the test moves.</summary>
internal sealed class UiKit : IDisposable
{
    /// <summary>
    /// The test world comes first because new GameObject and UiSystem.Get are given no world to
    /// work in.
    /// </summary>
    public UiKit(int width = 1280, int height = 720)
    {
        Test = new TestWorld();
        World.Screen.Width = width;
        World.Screen.Height = height;
        CanvasObject = new GameObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        // Nothing here adds a RectTransform: the object must have one once the Canvas is on it.
        Root = CanvasObject.GetComponent<RectTransform>()!;
        Ui = UiSystem.Get();
        // Fixed proportions keep the expected numbers of the tests independent of any font.
        Ui.TextMeasurer = MetricTextMeasurer.Instance;
    }

    public TestWorld Test { get; }
    public World World => Test.World;
    public GameObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public RectTransform Root { get; }
    public UiSystem Ui { get; }

    /// <summary>A widget pinned by its top-left corner at (x, y) of its parent, w by h units.</summary>
    public static RectTransform Rect(Transform parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rt;
    }

    public RectTransform Rect(string name, float x, float y, float w, float h) => Rect(Root.Transform, name, x, y, w, h);

    public static Image Panel(Transform parent, string name, float x, float y, float w, float h)
    {
        RectTransform rt = Rect(parent, name, x, y, w, h);
        return rt.GameObject.AddComponent<Image>();
    }

    public Image Panel(string name, float x, float y, float w, float h) => Panel(Root.Transform, name, x, y, w, h);

    /// <summary>
    /// Each click adds the button's name to clicks, so buttons that a test must tell apart need
    /// different names.
    /// </summary>
    public static Button Button(Transform parent, string name, float x, float y, float w, float h, List<string> clicks)
    {
        Image image = Panel(parent, name, x, y, w, h);
        Button button = image.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    public void Step(int frames = 1) => Test.Step(frames);

    public void MoveTo(float x, float y)
    {
        World.Input.SetMousePosition(new Vector2(x, y));
        Step();
    }

    /// <summary>
    /// The button stays held after this, until Release is called.
    /// </summary>
    public void Press(float x, float y)
    {
        World.Input.SetMousePosition(new Vector2(x, y));
        World.Input.SetMouseButton(0, true);
        Step();
    }

    public void Release(float x, float y)
    {
        World.Input.SetMousePosition(new Vector2(x, y));
        World.Input.SetMouseButton(0, false);
        Step();
    }

    public void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    /// <summary>
    /// Press already covers the start, so the moves begin at i = 1. From 0 to 10 in 5 steps they go
    /// to 2, 4, 6, 8 and 10, and the release happens where the last move ended. With the press and
    /// release that makes steps + 2 frames.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Press(from.X, from.Y);
        for (int i = 1; i <= steps; i++)
        {
            Vector2 p = Vector2.Lerp(from, to, i / (float)steps);
            World.Input.SetMousePosition(p);
            Step();
        }
        Release(to.X, to.Y);
    }

    /// <summary>
    /// The key is down for one frame and up for the next, so a second call counts as a new press.
    /// </summary>
    public void Key(KeyCode key)
    {
        World.Input.SetKey(key, true);
        Step();
        World.Input.SetKey(key, false);
        Step();
    }

    public void Type(string text)
    {
        World.Input.AddText(text);
        Step();
    }

    public UiDrawList Draw()
    {
        var list = new UiDrawList();
        Ui.BuildDrawList(list);
        return list;
    }

    public void Dispose() => Test.Dispose();
}
