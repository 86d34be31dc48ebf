using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Skirmish.Engine;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Levels;
using Skirmish.Engine.Storage;
using Skirmish.Engine.Ui;
using GameTime = Microsoft.Xna.Framework.GameTime;
using NumVector2 = System.Numerics.Vector2;

namespace Skirmish.Desktop;

/// <summary>
/// The MonoGame window around one world: feeds it input and the screen size, steps it once per
/// frame, and draws and plays what it collected. No game logic lives here.
/// </summary>
internal sealed class SkirmishGame : Microsoft.Xna.Framework.Game
{
    /// <summary>The exit code when a scene fails to build for a reason other than its map (README lists every exit code).</summary>
    public const int SceneFailureExitCode = 1;

    private readonly World m_World;
    private readonly HostOptions m_Options;
    private readonly byte[] m_FontData;
    private readonly ILogger m_Log;
    private readonly GraphicsDeviceManager m_Graphics;
    private readonly RenderFrame m_Frame = new();
    private FrameRenderer? m_Renderer;
    private UiRenderer? m_Ui;
    private RenderTarget2D? m_Target;
    private SpriteBatch? m_Blit;
    private IAudioOutput? m_Audio;
    private readonly HostKeys m_Keys;
    private readonly HostMouse m_Mouse;
    private readonly SdlMouseButtons? m_MouseButtons;
    private int m_PreviousScroll;
    private int m_FramesDrawn;
    private int m_LoggedStatsWindow;
    private bool m_ScreenshotRequested;
    private bool m_RequestedSaved;
    // The windowed placement, kept while full screen so leaving it goes back there; saved in the profile.
    private WindowPlacement m_Placement = WindowPlacement.Default;
    private bool m_Toggling;
    private int m_PlaceCheckFrames;
    private const int PlaceCheckFrames = 10;
    private const int MaxFrameShift = 64;

    public SkirmishGame(World world, HostOptions options, byte[] fontData, ILogger log)
    {
        m_World = world;
        m_Options = options;
        m_FontData = fontData;
        m_Log = log;
        m_Keys = new HostKeys(world.Input);
        m_Mouse = new HostMouse(world.Input);
        // Offscreen pictures keep the default size whatever the profile's window was.
        if (!options.Offscreen) m_Placement = WindowPlacement.Load(world.Store).FitInside(DisplayBounds());
        m_Graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = m_Placement.Width,
            PreferredBackBufferHeight = m_Placement.Height,
            SynchronizeWithVerticalRetrace = !options.Offscreen,
            GraphicsProfile = GraphicsProfile.HiDef,
            // Borderless full screen: no display mode change, quick to toggle, kind to other monitors.
            HardwareModeSwitch = false,
        };
        IsMouseVisible = true;
        // The match draws a crosshair and asks for the pointer to be hidden while it shows.
        world.Screen.CanHideCursor = true;
        // Offscreen runs step a fixed 1/60 s per frame so the picture does not depend on machine speed.
        IsFixedTimeStep = false;
        Window.AllowUserResizing = true;
        Window.Title = "Skirmish";
        Window.ClientSizeChanged += (_, _) => SyncScreenSize();
        Window.TextInput += OnTextInput;
        // Events, not only the state polled once a frame, so a tap between two frames is not lost.
        Window.KeyDown += (_, e) => m_Keys.Down(e.Key);
        Window.KeyUp += (_, e) => m_Keys.Up(e.Key);
        // The same for a click: MonoGame has no button events of its own, SDL's are watched instead.
        m_MouseButtons = SdlMouseButtons.TryWatch(m_Mouse.Pressed);
        Activated += (_, _) => SetFocus(true);
        Deactivated += (_, _) => SetFocus(false);
        world.Scenes.SceneLoadFailed += OnSceneLoadFailed;
        // Read when each window of figures closes, inside the world's step, so the client is the current world's.
        world.Stats.Traffic = static () => Skirmish.Net.RoomClient.CurrentOrNull;
    }

    public int ExitCode { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        PlaceWindow();
        if (m_Placement.FullScreen) ToggleFullScreen();
        SyncScreenSize();
    }

    protected override void LoadContent()
    {
        m_Renderer = new FrameRenderer(GraphicsDevice, m_FontData);
        m_Ui = new UiRenderer(GraphicsDevice, m_FontData);
        m_Blit = new SpriteBatch(GraphicsDevice);
        m_Audio = MonoGameAudioOutput.Open(m_Log);
        // The combat sounds are made while the menu shows, not when the first match opens.
        _ = Task.Run(Skirmish.Game.Combat.CombatSounds.Prepare);
        using (m_World.MakeCurrent())
        {
            AudioDevice.Current.Output = m_Audio;
            TextMetrics.Measurer = m_Renderer;
            UiSystem.Get().Clipboard = new SdlClipboard();
            FrameStatsOverlay.Install(m_World);
            try
            {
                m_World.Scenes.LoadScene(m_Options.Scene);
            }
            catch (LevelFormatException e)
            {
                // A map the first scene is built from is damaged: the menu says so and the game goes on.
                m_Log.Failure(Skirmish.Game.Lobby.GameMaps.CannotLoadMessage(e.File, e));
                Skirmish.Game.Menus.MainMenu.Show(Skirmish.Game.Lobby.GameMaps.CannotLoadMessage(e.File, e));
            }
        }
    }

    private void OnSceneLoadFailed(SceneLoadOperation load)
    {
        if (load.Error is LevelFormatException map)
        {
            m_Log.Failure(Skirmish.Game.Lobby.GameMaps.CannotLoadMessage(map.File, map));
            // The player is taken back to the menu, which shows the message.
            if (Skirmish.Game.Menus.MainMenu.TryRecover(load)) return;
        }
        m_Log.SceneLoadFailed(load.Error, load.Scene.Name);
        End(SceneFailureExitCode);
    }

    private void End(int exitCode)
    {
        ExitCode = exitCode;
        // A picture of a game that did not load is no use, and saving it would turn the exit code back to 0.
        m_RequestedSaved = true;
        Exit();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) m_MouseButtons?.Dispose();
        base.Dispose(disposing);
    }

    protected override void UnloadContent()
    {
        (m_Audio as IDisposable)?.Dispose();
        m_Renderer?.Dispose();
        m_Ui?.Dispose();
        m_Blit?.Dispose();
        m_Target?.Dispose();
    }

    protected override void Update(GameTime gameTime)
    {
        m_Keys.BeginFrame(Keyboard.GetState());
        if (m_Keys.Pressed(Keys.F11)) ToggleFullScreen();
        if (m_Keys.Pressed(Keys.F12)) m_ScreenshotRequested = true;
        // F3 reaches the world as a key like any other: the frame stats overlay toggles itself.
        FeedInput();

        var dt = m_Options.Offscreen ? 1f / 60f : (float)gameTime.ElapsedGameTime.TotalSeconds;
        // A long stall (window dragged, debugger) must not become one giant game step.
        m_World.Step(Math.Clamp(dt, 0f, 0.1f));
        if (m_World.Application.QuitRequested) Exit();
        bool pointer = !m_World.Screen.HideCursor;
        if (IsMouseVisible != pointer) IsMouseVisible = pointer;
        ApplyTargetFrameRate();
        CorrectPlacement();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var w = GraphicsDevice.PresentationParameters.BackBufferWidth;
        var h = GraphicsDevice.PresentationParameters.BackBufferHeight;
        if (m_Target is null || m_Target.Width != w || m_Target.Height != h)
        {
            m_Target?.Dispose();
            m_Target = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None);
        }
        var stats = m_World.Stats;
        stats.BeginDraw();
        m_Frame.Build(m_World);
        GraphicsDevice.SetRenderTarget(m_Target);
        m_Renderer!.Draw(m_Frame);
        var ui = m_World.GetSystem<UiSystem>();
        if (ui is not null) m_Ui!.Draw(ui);
        GraphicsDevice.SetRenderTarget(null);
        m_Blit!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp);
        m_Blit.Draw(m_Target, Vector2.Zero, Microsoft.Xna.Framework.Color.White);
        m_Blit.End();
        // The one more batch is the copy of the finished picture to the window.
        stats.EndDraw(m_Renderer.ItemsDrawn + (ui is null ? 0 : m_Ui!.ItemsDrawn),
            m_Renderer.BatchesDrawn + (ui is null ? 0 : m_Ui!.BatchesDrawn) + 1);
        m_FramesDrawn++;
        if (m_Options.Stats && stats.WindowCount != m_LoggedStatsWindow)
        {
            m_LoggedStatsWindow = stats.WindowCount;
            if (m_Log.IsEnabled(LogLevel.Information)) m_Log.FrameStats(stats.FormatLine());
        }

        if (m_ScreenshotRequested)
        {
            m_ScreenshotRequested = false;
            var folder = ProfilePaths.ScreenshotFolder(m_Options.Profile);
            SaveScreenshot(Path.Combine(folder, $"skirmish-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
        }
        if (m_Options.Frames is { } limit && m_FramesDrawn >= limit)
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
        RememberWindowed();
        SavePlacement();
        base.OnExiting(sender, args);
    }

    private void SaveRequestedScreenshot()
    {
        if (m_RequestedSaved || m_Options.ScreenshotPath is not { } path || m_Target is null) return;
        m_RequestedSaved = true;
        ExitCode = SaveScreenshot(path) ? 0 : 1;
    }

    private bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // The picture is read back only once the GPU has really drawn it.
            GraphicsFinish.Wait();
            using (var file = File.Create(full)) m_Target!.SaveAsPng(file, m_Target.Width, m_Target.Height);
            m_Log.ScreenshotSaved(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            m_Log.ScreenshotFailed(path, e.Message);
            return false;
        }
    }

    private void FeedInput()
    {
        var input = m_World.Input;
        var mouse = Mouse.GetState(Window);
        // The pointer and its buttons belong to the window in front: a click meant for another window (a second
        // copy of the game beside this one) neither fires nor aims here, and the aim stays where it was left.
        bool active = IsActive;
        if (active) input.SetMousePosition(new NumVector2(mouse.X, mouse.Y));
        m_Mouse.BeginFrame(active, mouse);
        var scroll = mouse.ScrollWheelValue;
        if (active && scroll != m_PreviousScroll) input.AddScroll((scroll - m_PreviousScroll) / 120f);
        m_PreviousScroll = scroll;

        var pad = GamePad.GetState(0);
        input.SetGamepad(!active || !pad.IsConnected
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
        m_World.Input.AddText(c.ToString());
    }

    private void ToggleFullScreen()
    {
        // The window reports its size while it changes; those sizes are not the player's windowed choice.
        m_Toggling = true;
        try
        {
            if (!m_Graphics.IsFullScreen)
            {
                RememberWindowed();
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                m_Graphics.PreferredBackBufferWidth = mode.Width;
                m_Graphics.PreferredBackBufferHeight = mode.Height;
                m_Graphics.IsFullScreen = true;
                m_Graphics.ApplyChanges();
            }
            else
            {
                m_Graphics.IsFullScreen = false;
                m_Graphics.PreferredBackBufferWidth = m_Placement.Width;
                m_Graphics.PreferredBackBufferHeight = m_Placement.Height;
                m_Graphics.ApplyChanges();
                PlaceWindow();
            }
        }
        finally
        {
            m_Toggling = false;
        }
        m_Placement = m_Placement with { FullScreen = m_Graphics.IsFullScreen };
        m_World.Screen.FullScreen = m_Graphics.IsFullScreen;
        SyncScreenSize();
        SavePlacement();
    }

    private void SyncScreenSize()
    {
        var w = Window.ClientBounds.Width;
        var h = Window.ClientBounds.Height;
        if (w <= 0 || h <= 0) return; // minimised
        if (!m_Toggling && !m_Graphics.IsFullScreen && (m_Graphics.PreferredBackBufferWidth != w || m_Graphics.PreferredBackBufferHeight != h))
        {
            m_Graphics.PreferredBackBufferWidth = w;
            m_Graphics.PreferredBackBufferHeight = h;
            m_Graphics.ApplyChanges();
        }
        m_World.Screen.Width = GraphicsDevice?.PresentationParameters.BackBufferWidth ?? w;
        m_World.Screen.Height = GraphicsDevice?.PresentationParameters.BackBufferHeight ?? h;
    }

    private void PlaceWindow()
    {
        if (!m_Placement.HasPosition) return;
        Window.Position = new Point(m_Placement.X, m_Placement.Y);
        m_PlaceCheckFrames = PlaceCheckFrames;
    }

    // Some window managers add the title bar to where a window not yet shown is asked to go: it would creep down
    // by that much each run. A few frames after placing it, once it is shown, it is asked once more.
    private void CorrectPlacement()
    {
        if (m_PlaceCheckFrames == 0 || --m_PlaceCheckFrames > 0 || m_Graphics.IsFullScreen) return;
        var now = Window.Position;
        var shift = new Point(now.X - m_Placement.X, now.Y - m_Placement.Y);
        // A larger move is the system's own choice (or the player's), not a title bar: the window stays there.
        if (shift == Point.Zero || Math.Abs(shift.X) > MaxFrameShift || Math.Abs(shift.Y) > MaxFrameShift) return;
        Window.Position = new Point(m_Placement.X, m_Placement.Y);
    }

    private void RememberWindowed()
    {
        if (m_Graphics.IsFullScreen) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        m_Placement = new WindowPlacement(Window.Position.X, Window.Position.Y, bounds.Width, bounds.Height, false);
    }

    private void SavePlacement()
    {
        if (m_Options.Offscreen) return;
        m_Placement.Save(m_World.Store);
        using (m_World.MakeCurrent()) PreferenceStore.Save();
    }

    private static (int X, int Y, int Width, int Height) DisplayBounds()
    {
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        return (0, 0, mode.Width, mode.Height);
    }

    private void SetFocus(bool focused)
    {
        m_World.NotifyFocus(focused);
        m_World.NotifyPause(!focused);
    }

    private void ApplyTargetFrameRate()
    {
        if (m_Options.Offscreen) return;
        int target;
        using (m_World.MakeCurrent()) target = Application.TargetFrameRate;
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
