using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Skirmish.Engine;
using Skirmish.Engine.Storage;
using Skirmish.Engine.Ui;
using NumVector2 = System.Numerics.Vector2;
using GameTime = Microsoft.Xna.Framework.GameTime;

namespace Skirmish.Desktop;

/// <summary>
/// The MonoGame window around one world: feeds it input and the screen size, steps it once per
/// frame, and draws and plays what it collected. No game logic lives here.
/// </summary>
internal sealed class SkirmishGame : Microsoft.Xna.Framework.Game
{
    private const int DefaultWidth = 1280;
    private const int DefaultHeight = 720;

    private readonly World m_world;
    private readonly HostOptions m_options;
    private readonly byte[] m_fontData;
    private readonly ILogger m_log;
    private readonly GraphicsDeviceManager m_graphics;
    private readonly RenderFrame m_frame = new();
    private FrameRenderer? m_renderer;
    private UiRenderer? m_ui;
    private RenderTarget2D? m_target;
    private SpriteBatch? m_blit;
    private IAudioOutput? m_audio;
    private KeyboardState m_previousKeys;
    private int m_previousScroll;
    private int m_framesDrawn;
    private bool m_screenshotRequested;
    private bool m_requestedSaved;
    private int m_windowedWidth = DefaultWidth;
    private int m_windowedHeight = DefaultHeight;

    public SkirmishGame(World world, HostOptions options, byte[] fontData, ILogger log)
    {
        m_world = world;
        m_options = options;
        m_fontData = fontData;
        m_log = log;
        m_graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DefaultWidth,
            PreferredBackBufferHeight = DefaultHeight,
            SynchronizeWithVerticalRetrace = !options.Offscreen,
            GraphicsProfile = GraphicsProfile.HiDef,
            // Borderless full screen: no display mode change, quick to toggle, kind to other monitors.
            HardwareModeSwitch = false,
        };
        IsMouseVisible = true;
        // Offscreen runs step a fixed 1/60 s per frame so the picture does not depend on machine speed.
        IsFixedTimeStep = false;
        Window.AllowUserResizing = true;
        Window.Title = "Skirmish";
        Window.ClientSizeChanged += (_, _) => SyncScreenSize();
        Window.TextInput += OnTextInput;
        Activated += (_, _) => SetFocus(true);
        Deactivated += (_, _) => SetFocus(false);
    }

    public int ExitCode { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        SyncScreenSize();
    }

    protected override void LoadContent()
    {
        m_renderer = new FrameRenderer(GraphicsDevice, m_fontData);
        m_ui = new UiRenderer(GraphicsDevice, m_fontData);
        m_blit = new SpriteBatch(GraphicsDevice);
        m_audio = MonoGameAudioOutput.Open(m_log);
        using (m_world.MakeCurrent())
        {
            AudioDevice.Current.Output = m_audio;
            TextMetrics.Measurer = m_renderer;
            UiSystem.Get().Clipboard = new SdlClipboard();
            m_world.Scenes.LoadScene(m_options.Scene);
        }
    }

    protected override void UnloadContent()
    {
        (m_audio as IDisposable)?.Dispose();
        m_renderer?.Dispose();
        m_ui?.Dispose();
        m_blit?.Dispose();
        m_target?.Dispose();
    }

    protected override void Update(GameTime gameTime)
    {
        var keys = Keyboard.GetState();
        if (Pressed(keys, Keys.F11)) ToggleFullScreen();
        if (Pressed(keys, Keys.F12)) m_screenshotRequested = true;
        FeedInput(keys);
        m_previousKeys = keys;

        var dt = m_options.Offscreen ? 1f / 60f : (float)gameTime.ElapsedGameTime.TotalSeconds;
        // A long stall (window dragged, debugger) must not become one giant game step.
        m_world.Step(Math.Clamp(dt, 0f, 0.1f));
        ApplyTargetFrameRate();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var w = GraphicsDevice.PresentationParameters.BackBufferWidth;
        var h = GraphicsDevice.PresentationParameters.BackBufferHeight;
        if (m_target is null || m_target.Width != w || m_target.Height != h)
        {
            m_target?.Dispose();
            m_target = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None);
        }
        m_frame.Build(m_world);
        GraphicsDevice.SetRenderTarget(m_target);
        m_renderer!.Draw(m_frame);
        if (m_world.GetSystem<UiSystem>() is { } ui) m_ui!.Draw(ui);
        GraphicsDevice.SetRenderTarget(null);
        m_blit!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp);
        m_blit.Draw(m_target, Vector2.Zero, Microsoft.Xna.Framework.Color.White);
        m_blit.End();
        m_framesDrawn++;

        if (m_screenshotRequested)
        {
            m_screenshotRequested = false;
            var folder = ProfilePaths.ScreenshotFolder(m_options.Profile);
            SaveScreenshot(Path.Combine(folder, $"skirmish-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
        }
        if (m_options.Frames is { } limit && m_framesDrawn >= limit)
        {
            SaveRequestedScreenshot();
            Exit();
        }
        base.Draw(gameTime);
    }

    protected override void OnExiting(object sender, Microsoft.Xna.Framework.ExitingEventArgs args)
    {
        // A window closed by the player still leaves the picture that --screenshot asked for.
        SaveRequestedScreenshot();
        base.OnExiting(sender, args);
    }

    private void SaveRequestedScreenshot()
    {
        if (m_requestedSaved || m_options.ScreenshotPath is not { } path || m_target is null) return;
        m_requestedSaved = true;
        ExitCode = SaveScreenshot(path) ? 0 : 1;
    }

    private bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var file = File.Create(full)) m_target!.SaveAsPng(file, m_target.Width, m_target.Height);
            m_log.LogInformation("Screenshot saved to {Path}", full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            m_log.LogError("Could not save the screenshot to {Path}: {Reason}", path, e.Message);
            return false;
        }
    }

    private void FeedInput(KeyboardState keys)
    {
        var input = m_world.Input;
        foreach (var (key, code) in KeyMap.All) input.SetKey(code, keys.IsKeyDown(key));
        var mouse = Mouse.GetState(Window);
        input.SetMousePosition(new NumVector2(mouse.X, mouse.Y));
        input.SetMouseButton(0, mouse.LeftButton == ButtonState.Pressed);
        input.SetMouseButton(1, mouse.RightButton == ButtonState.Pressed);
        input.SetMouseButton(2, mouse.MiddleButton == ButtonState.Pressed);
        var scroll = mouse.ScrollWheelValue;
        if (scroll != m_previousScroll) input.AddScroll((scroll - m_previousScroll) / 120f);
        m_previousScroll = scroll;

        var pad = GamePad.GetState(0);
        input.SetGamepad(!pad.IsConnected
            ? default
            : new GamepadState(true,
                pad.ThumbSticks.Left.X, pad.ThumbSticks.Left.Y, pad.ThumbSticks.Right.X, pad.ThumbSticks.Right.Y,
                pad.Triggers.Left, pad.Triggers.Right,
                pad.Buttons.A == ButtonState.Pressed, pad.Buttons.B == ButtonState.Pressed,
                pad.Buttons.X == ButtonState.Pressed, pad.Buttons.Y == ButtonState.Pressed,
                pad.Buttons.LeftShoulder == ButtonState.Pressed, pad.Buttons.RightShoulder == ButtonState.Pressed,
                pad.Buttons.Start == ButtonState.Pressed, pad.Buttons.Back == ButtonState.Pressed,
                pad.DPad.Left == ButtonState.Pressed, pad.DPad.Right == ButtonState.Pressed,
                pad.DPad.Up == ButtonState.Pressed, pad.DPad.Down == ButtonState.Pressed));
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        var c = e.Character;
        if (c == '\r') c = '\n';
        if (char.IsControl(c) && c is not '\b' and not '\n') return;
        m_world.Input.AddText(c.ToString());
    }

    private bool Pressed(KeyboardState keys, Keys key) => keys.IsKeyDown(key) && !m_previousKeys.IsKeyDown(key);

    private void ToggleFullScreen()
    {
        if (!m_graphics.IsFullScreen)
        {
            m_windowedWidth = Window.ClientBounds.Width;
            m_windowedHeight = Window.ClientBounds.Height;
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            m_graphics.PreferredBackBufferWidth = mode.Width;
            m_graphics.PreferredBackBufferHeight = mode.Height;
            m_graphics.IsFullScreen = true;
        }
        else
        {
            m_graphics.IsFullScreen = false;
            m_graphics.PreferredBackBufferWidth = m_windowedWidth;
            m_graphics.PreferredBackBufferHeight = m_windowedHeight;
        }
        m_graphics.ApplyChanges();
        m_world.Screen.FullScreen = m_graphics.IsFullScreen;
        SyncScreenSize();
    }

    private void SyncScreenSize()
    {
        var w = Window.ClientBounds.Width;
        var h = Window.ClientBounds.Height;
        if (w <= 0 || h <= 0) return; // minimised
        if (!m_graphics.IsFullScreen && (m_graphics.PreferredBackBufferWidth != w || m_graphics.PreferredBackBufferHeight != h))
        {
            m_graphics.PreferredBackBufferWidth = w;
            m_graphics.PreferredBackBufferHeight = h;
            m_graphics.ApplyChanges();
        }
        m_world.Screen.Width = GraphicsDevice?.PresentationParameters.BackBufferWidth ?? w;
        m_world.Screen.Height = GraphicsDevice?.PresentationParameters.BackBufferHeight ?? h;
    }

    private void SetFocus(bool focused)
    {
        m_world.NotifyFocus(focused);
        m_world.NotifyPause(!focused);
    }

    private void ApplyTargetFrameRate()
    {
        if (m_options.Offscreen) return;
        int target;
        using (m_world.MakeCurrent()) target = Application.TargetFrameRate;
        var wantFixed = target > 0;
        if (wantFixed)
        {
            var step = TimeSpan.FromSeconds(1.0 / Math.Clamp(target, 10, 500));
            if (!IsFixedTimeStep || TargetElapsedTime != step)
            {
                IsFixedTimeStep = true;
                TargetElapsedTime = step;
            }
        }
        else if (IsFixedTimeStep)
        {
            IsFixedTimeStep = false;
        }
    }
}
