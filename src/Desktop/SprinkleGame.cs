using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using SprinkleStreet.Desktop.Audio;
using SprinkleStreet.Desktop.Input;
using SprinkleStreet.Desktop.Os;
using SprinkleStreet.Desktop.Rendering;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Album;
using SprinkleStreet.Game.Autoplay;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop;

/// <summary>
/// The game in a window: MonoGame's loop only converts its clock and hands the frame to the same
/// runtime Tick the headless host drives, then draws what the runtime holds.
/// </summary>
public sealed class SprinkleGame : Microsoft.Xna.Framework.Game
{
    private readonly LaunchOptions options;
    private readonly ContentFolder content;
    private readonly FileLog log;
    private readonly GraphicsDeviceManager graphics;
    private readonly string dataFolder;
    private readonly WindowSettings settings;
    private Runtime runtime = null!;
    private MonoGameAudio audio = null!;
    private SceneRenderer renderer = null!;
    private DebugOverlay debug = null!;
    // The keys' focus is drawn over everything, the gate and the ads included.
    private Fonts fonts = null!;
    private DemoPlayer? player;
    private RunWatch? watch;
    private Screenshots? screenshots;
    private KeyboardState lastKeys;
    private bool wasActive = true;
    private bool wasQuiet;
    private bool quitAsked;
    private float atlasScale;
    private readonly FrameFigures figures = new();
    private string drawnScene = "";
    private bool glyphBandReported;
    private FileSystemWatcher? raiseWatcher;
    private volatile bool raiseAsked;

    public int ExitCode { get; private set; }

    /// <summary>The debug line written as each scene is shown: its name and the sprite pages held (the memory bench reads it).</summary>
    public const string SceneOnPagesPrefix = "Scene shown: ";

    // For the bench, which runs scenes in this window class and counts what they cost.
    internal Runtime Runtime => runtime;
    internal SceneRenderer Renderer => renderer;
    internal FrameFigures Figures => figures;

    /// <summary>Why the --size asked for cannot be shown on this display (the run ends with exit 1), or null.</summary>
    public string? SizeProblem { get; }

    /// <summary>The largest display's size (a window may be moved to any), or the largest window there is when none can be asked.</summary>
    private static (int width, int height) DisplaySize()
    {
        int width = 0, height = 0;
        foreach (var adapter in GraphicsAdapter.Adapters)
            if (adapter.CurrentDisplayMode is { Width: > 0, Height: > 0 } m)
            {
                width = Math.Max(width, m.Width);
                height = Math.Max(height, m.Height);
            }
        return width > 0 ? (width, height) : (WindowSettings.MaxSide, WindowSettings.MaxSide);
    }

    public SprinkleGame(LaunchOptions options, ContentFolder content, FileLog log)
    {
        this.options = options;
        this.content = content;
        this.log = log;
        dataFolder = options.DataDir ?? GameFolders.Data;
        settings = WindowSettings.Load(dataFolder);
        // The window never opens larger than the display can show: a size kept from a bigger monitor is
        // brought within it, a --size beyond it is refused before the window opens.
        var (displayWidth, displayHeight) = DisplaySize();
        settings.FitTo(displayWidth, displayHeight, log);
        if (options.Width is { } w && options.Height is { } h)
        {
            SizeProblem = WindowSettings.SizeProblem(w, h, displayWidth, displayHeight);
            if (SizeProblem == null) { settings.Width = w; settings.Height = h; }
        }
        if (options.Fullscreen) settings.Fullscreen = true;

        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = settings.Width,
            PreferredBackBufferHeight = settings.Height,
            HardwareModeSwitch = false,
            IsFullScreen = settings.Fullscreen,
            SynchronizeWithVerticalRetrace = true,
            PreferMultiSampling = false,
        };
        // The loop paces itself (see FramePacer): vsync where the display offers it, a wait for the next
        // 1/60 s where it does not, and a slow pass while the window is in the background.
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.FromMilliseconds(100);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Sprinkle Street";
        Window.ClientSizeChanged += (_, _) => OnResized();
    }

    protected override void LoadContent()
    {
        fonts = new Fonts(Path.Combine(content.Root, "fonts"));
        audio = new MonoGameAudio(Path.Combine(content.Root, "audio"), log);
        audio.Probe();
        var os = new DesktopOs(options.Online, log, () => quitAsked = true);
        var runtimeOptions = GameSetup.Options(content, new RuntimeOptions
        {
            Log = log,
            Audio = audio,
            Seed = options.Seed,
            Preferences = Launcher.Preferences(options, log),
            Os = os,
            Ads = Launcher.HouseAds(options, os),
        });
        runtime = new Runtime(runtimeOptions);
        Launcher.OpenAlbum(runtime, options);
        UpdateScreen();
        atlasScale = SpriteAtlas.ScaleForWindow(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        var atlas = SpriteAtlas.Build(GraphicsDevice, content, atlasScale, Path.Combine(GameFolders.Cache, "atlas"), log);
        log.Debug($"Sprites ready in {atlas.BuildTime.TotalMilliseconds:0} ms ({(atlas.LoadedFromCache ? "from the cache" : "drawn")}, scale {atlas.Scale:0.###}, {atlas.Pages.Count} page(s)).");
        renderer = new SceneRenderer(GraphicsDevice, atlas, fonts);
        // A scene's backgrounds go into the sprite pages as it loads, in place of the last scene's.
        runtime.SceneLoaded += _ =>
        {
            renderer.Atlas.KeepResidentFor(runtime);
            log.Debug($"{SceneOnPagesPrefix}\"{runtime.ActiveSceneName}\" on {renderer.Atlas.Pages.Count} sprite page(s).");
        };
        debug = new DebugOverlay(GraphicsDevice, renderer, fonts);
        renderer.FocusRing = new FocusRingDrawer();
        SdlPointerEvents.Install(runtime.Input, WindowToBackBuffer, log);
        // A window uncovered or shown again is drawn again at once; only where that cannot be heard is a still picture redrawn often.
        refreshEvery = WindowExposure.Install() ? RefreshWhenExposureHeard : RefreshEvery;
        // Typed characters arrive as events (the grown-ups' gate takes its digits from them).
        Window.TextInput += (_, e) => runtime.Input.QueueTyped(e.Character);
        DesktopWindow.SetIcon(Window.Handle, Path.Combine(content.Root, "icon", "sprinkle-street.svg"), log);
        // A second start on the same data folder asks this window to come to the front.
        raiseWatcher = DesktopWindow.WatchForRaise(dataFolder, () => raiseAsked = true);
        // The preferences are on disk as they change; the window's size and the cause are kept too.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            X11Display.WhenLost(why =>
            {
                log.Error($"The display was lost: {why}.");
                settings.Save(dataFolder);
                Console.Error.WriteLine(Launcher.NeedsDisplay(why));
            });
        if (options.Autoplay) player = new DemoPlayer(runtime, options.Seed ?? 1, input: options.AutoplayInput);
        watch = new RunWatch(runtime, options);
        if (options.ScreenshotDir != null) screenshots = new Screenshots(options.ScreenshotDir, options.ScreenshotEvery, log);
        Launcher.Boot(runtime, options);
        PhotoAlbum.Of(runtime).CanExport = true;
        watch.Arm();
        StartupTime = System.Diagnostics.Process.GetCurrentProcess().StartTime;
    }

    /// <summary>When the process started, for the time to the first frame.</summary>
    public DateTime StartupTime { get; private set; }
    private bool firstFrameLogged;

    private System.Numerics.Vector2 WindowToBackBuffer(System.Numerics.Vector2 p)
    {
        var bounds = Window.ClientBounds;
        var pp = GraphicsDevice.PresentationParameters;
        if (bounds.Width <= 0 || bounds.Height <= 0) return p;
        return new System.Numerics.Vector2(p.X * pp.BackBufferWidth / bounds.Width, p.Y * pp.BackBufferHeight / bounds.Height);
    }

    private void UpdateScreen()
    {
        var pp = GraphicsDevice.PresentationParameters;
        runtime.Screen.width = pp.BackBufferWidth;
        runtime.Screen.height = pp.BackBufferHeight;
    }

    private void OnResized() => FollowWindowSize();

    /// <summary>
    /// The picture is always drawn at the window's real size: after a resize, and when a fullscreen
    /// request was not granted as asked (a desktop without a window manager), so nothing is cropped.
    /// </summary>
    private void FollowWindowSize()
    {
        var b = Window.ClientBounds;
        if (b.Width < 64 || b.Height < 64) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (b.Width != pp.BackBufferWidth || b.Height != pp.BackBufferHeight)
        {
            graphics.PreferredBackBufferWidth = b.Width;
            graphics.PreferredBackBufferHeight = b.Height;
            graphics.ApplyChanges();
        }
        // The size is remembered even when the back buffer already followed the window by itself.
        if (!graphics.IsFullScreen && (b.Width != settings.Width || b.Height != settings.Height))
        {
            settings.Width = b.Width;
            settings.Height = b.Height;
            settingsChangedAt = DateTime.UtcNow;
        }
    }

    private DateTime? settingsChangedAt;

    /// <summary>The window's size is written a moment after it stops changing, so a crash does not lose it.</summary>
    private void SaveSettingsWhenSettled()
    {
        if (settingsChangedAt is { } t && DateTime.UtcNow - t > TimeSpan.FromSeconds(1))
        {
            settings.Save(dataFolder);
            settingsChangedAt = null;
        }
    }

    private void RebuildAtlasIfNeeded()
    {
        var pp = GraphicsDevice.PresentationParameters;
        float wanted = SpriteAtlas.ScaleForWindow(pp.BackBufferWidth, pp.BackBufferHeight);
        if (MathF.Abs(wanted - atlasScale) / atlasScale < 0.25f) return;
        // The old pages go before the new ones are made, so a resize never holds two atlases at once,
        // and what they held goes back to the system.
        renderer.Atlas.Dispose();
        renderer.Atlas = SpriteAtlas.Build(GraphicsDevice, content, wanted, Path.Combine(GameFolders.Cache, "atlas"), log);
        atlasScale = wanted;
        renderer.Atlas.KeepResidentFor(runtime);
        drawAnyway = true;
        MemoryTuning.GiveBack();
        log.Debug($"Sprites drawn again at scale {wanted:0.###} for the new window size ({(renderer.Atlas.LoadedFromCache ? "from the cache" : "drawn")}, {renderer.Atlas.Pages.Count} page(s)).");
    }

    private readonly FramePacer pacer = new();
    private readonly System.Diagnostics.Stopwatch passClock = System.Diagnostics.Stopwatch.StartNew();
    private double lastPass;
    private int backgroundPasses;

    /// <summary>Real time since the last pass, handed to the pacer.</summary>
    private void MeasurePass()
    {
        double now = passClock.Elapsed.TotalSeconds;
        pacer.Advance(now - lastPass);
        lastPass = now;
    }

    /// <summary>
    /// Waits until the next game frame is due: asleep for all of it but the last fraction of a
    /// millisecond, which is spun, so the wait costs next to nothing and still ends on time.
    /// </summary>
    private void WaitForFrame()
    {
        MeasurePass();
        double sleep = FramePacer.SleepPart(pacer.WaitBeforeNext);
        if (sleep > 0)
        {
            PreciseSleep.For(sleep);
            MeasurePass();
        }
        while (pacer.WaitBeforeNext > 0)
        {
            Thread.SpinWait(64);
            MeasurePass();
        }
    }

    protected override void Update(GameTime gameTime)
    {
        // SIGTERM (the desktop logging out) closes the game as its window's close button would.
        if (Termination.Requested) { Finish(ExitCodes.Ok); return; }
        if (raiseAsked)
        {
            raiseAsked = false;
            DesktopWindow.Raise(Window.Handle);
        }
        FollowWindowSize();
        SaveSettingsWhenSettled();
        UpdateScreen();
        RebuildAtlasIfNeeded();
        HandleFocus();
        HandleKeys();
        int due;
        bool drawWanted = true;
        if (IsActive)
        {
            backgroundPasses = 0;
            WaitForFrame();
            due = pacer.TakeDue();
        }
        else
        {
            // In the background the clock is held: one frame a pass (MonoGame sleeps between them), no catching
            // up, and the still picture drawn again only twice a second.
            MeasurePass();
            due = pacer.TakeOne();
            if (++backgroundPasses % 5 != 0) drawWanted = false;
        }
        for (int i = 0; i < due; i++)
        {
            player?.BeforeFrame();
            if (player is { IsStuck: true })
            {
                Console.Error.WriteLine(player.StuckReport);
                Finish(ExitCodes.Stuck);
                return;
            }
            runtime.Tick((float)FramePacer.Step);
            debug.AfterTick();
            watch!.AfterFrame();
            if (watch.Finished is { } code)
            {
                if (watch.Failure != null) Console.Error.WriteLine(watch.Failure);
                Finish(code);
                return;
            }
            if (quitAsked) { Finish(ExitCodes.Ok); return; }
        }
        // The frames run leave a picture; it is drawn only if it would look different from the one shown.
        if (PhotoAlbum.Of(runtime).TakeExportRequest(out var export)) pendingExport = export;
        if (drawWanted)
        {
            renderer.Prepare(runtime);
            drawWanted = MustPresent();
        }
        if (!drawWanted)
        {
            SuppressDraw();
            figures.AddKept();
        }
        base.Update(gameTime);
    }

    /// <summary>A still picture is drawn again this often all the same, in case the window was uncovered unheard.</summary>
    private static readonly TimeSpan RefreshEvery = TimeSpan.FromSeconds(0.5);
    /// <summary>The same where the window's "uncovered" events are heard (<see cref="WindowExposure"/>): a safety net only.</summary>
    private static readonly TimeSpan RefreshWhenExposureHeard = TimeSpan.FromSeconds(2);
    private TimeSpan refreshEvery = RefreshEvery;
    private readonly System.Diagnostics.Stopwatch sincePresented = new();
    /// <summary>Set when the focus changed or the sprites were rebuilt: the next frame is drawn whatever it holds.</summary>
    private bool drawAnyway = true;
    private PhotoAlbum.ExportRequest? pendingExport;

    /// <summary>
    /// Whether the prepared frame must be drawn and presented: it differs from the one on the screen, or
    /// something reads the picture (the F3 figures, a screenshot, a photo saved), or the focus changed, or
    /// the window was uncovered, or the picture on the screen is older than <see cref="refreshEvery"/>, or the
    /// keys' focus ring shows (it is drawn over the prepared frame and beats, so a still scene under it is no
    /// still picture).
    /// </summary>
    private bool MustPresent() =>
        drawAnyway || WindowExposure.TakeExposed() || debug.Visible || pendingExport != null || screenshots?.Due(runtime) == true || KeyFocus.Of(runtime).Shown
        || !sincePresented.IsRunning || sincePresented.Elapsed >= refreshEvery || !renderer.LooksAsPresented;

    private void HandleFocus()
    {
        bool active = IsActive;
        // The game keeps quiet while the window is away and while an ad shows, each under its own hold.
        bool quiet = !active || runtime.Clock.IsHeldBy(HoldReason.Ad);
        if (quiet != wasQuiet)
        {
            wasQuiet = quiet;
            audio.SetPaused(quiet);
        }
        if (active == wasActive) return;
        wasActive = active;
        drawAnyway = true;
        // Away from the window the game holds still; back, it goes on as it was.
        // Only the focus hold is let go here: an ad that holds the clock keeps holding it.
        if (active) runtime.Clock.Release(HoldReason.Focus);
        else runtime.Clock.Hold(HoldReason.Focus);
    }

    private void HandleKeys()
    {
        var keys = Keyboard.GetState();
        bool Pressed(Keys k) => keys.IsKeyDown(k) && !lastKeys.IsKeyDown(k);
        if (Pressed(Keys.F11) || (Pressed(Keys.Enter) && (keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt)))) ToggleFullscreen();
        if (Pressed(Keys.F3)) debug.Visible = !debug.Visible;
        lastKeys = keys;
    }

    private void ToggleFullscreen()
    {
        graphics.IsFullScreen = !graphics.IsFullScreen;
        if (graphics.IsFullScreen)
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
        }
        else
        {
            graphics.PreferredBackBufferWidth = settings.Width;
            graphics.PreferredBackBufferHeight = settings.Height;
        }
        graphics.ApplyChanges();
        settings.Fullscreen = graphics.IsFullScreen;
        settingsChangedAt = DateTime.UtcNow;
        log.Debug($"Fullscreen {(graphics.IsFullScreen ? "on" : "off")}: window {Window.ClientBounds.Width}x{Window.ClientBounds.Height}.");
    }

    protected override void Draw(GameTime gameTime)
    {
        if (fonts.GlyphBandFull && !glyphBandReported)
        {
            glyphBandReported = true;
            log.Debug("The glyph band on the sprite page is full: text goes on in a texture of its own (a draw call more where it shows).");
        }
        if (runtime.ActiveSceneName != drawnScene)
        {
            if (figures.Frames > 0) log.Debug(figures.Take(drawnScene));
            drawnScene = runtime.ActiveSceneName;
        }
        GraphicsDevice.Metrics = default;
        // The frame was prepared at the end of the update, which found it worth drawing.
        renderer.Submit();
        drawAnyway = false;
        sincePresented.Restart();
        if (pendingExport is { } export)
        {
            pendingExport = null;
            PhotoExport.Save(content, export, log);
        }
        figures.Add(GraphicsDevice.Metrics.DrawCount, renderer.LastQuadCount);
        debug.Draw(runtime);
        screenshots?.AfterDraw(GraphicsDevice, runtime);
        base.Draw(gameTime);
    }

    /// <summary>The time to the first frame is taken once it is on the screen, after its Present.</summary>
    protected override void EndDraw()
    {
        base.EndDraw();
        if (!firstFrameLogged)
        {
            firstFrameLogged = true;
            log.Debug($"First frame {(DateTime.Now - StartupTime).TotalMilliseconds:0} ms after the program started.");
        }
    }

    private void Finish(int code)
    {
        if (figures.Frames > 0) log.Debug(figures.Take(drawnScene));
        ExitCode = code;
        Exit();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        settings.Save(dataFolder);
        PhotoAlbum.Of(runtime).Store.Flush();
        SdlPointerEvents.Uninstall();
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            audio?.Dispose();
            renderer?.Atlas.Dispose();
            raiseWatcher?.Dispose();
        }
        base.Dispose(disposing);
    }
}

/// <summary>
/// Hears from SDL when the window's picture may have been lost: uncovered (exposed), shown or restored.
/// The window then draws its picture again at once, so a still screen need not be redrawn on a timer
/// in case it was covered. SDL calls the watch on the main thread while MonoGame pumps events.
/// </summary>
internal static unsafe class WindowExposure
{
    private const uint WindowEvent = 0x200;
    // SDL_WindowEventID: shown, exposed, restored.
    private const byte Shown = 1, Exposed = 3, Restored = 9;

    private static bool installed;
    private static volatile bool exposed;

    /// <summary>Installs the watch once; false when SDL or its function cannot be found.</summary>
    public static bool Install()
    {
        if (installed) return true;
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2.so", "SDL2.dll", "libSDL2.dylib" })
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var lib)) continue;
            if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add)) continue;
            var addWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, byte*, int>, nint, void>)add;
            addWatch(&Watch, 0);
            installed = true;
            return true;
        }
        return false;
    }

    /// <summary>True once after the window was uncovered, shown or restored.</summary>
    public static bool TakeExposed()
    {
        if (!exposed) return false;
        exposed = false;
        return true;
    }

    /// <summary>What SDL hands the watch for a window event: its kind (SDL_WindowEvent's byte at 12).</summary>
    internal static void Heard(uint type, byte windowEvent)
    {
        if (type == WindowEvent && windowEvent is Shown or Exposed or Restored) exposed = true;
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int Watch(nint userdata, byte* e)
    {
        Heard(*(uint*)e, e[12]);
        return 0;
    }
}
