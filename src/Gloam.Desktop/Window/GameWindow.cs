using System.Numerics;
using System.Runtime.InteropServices;
using Gloam.Desktop.Audio;
using Gloam.Desktop.Input;
using Gloam.Platform;
using Gloam.Platform.App;
using Gloam.Platform.Kits.Ads;
using Gloam.Platform.Kits.Consent;
using Gloam.Platform.Storage;
using Gloam.Platform.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using UiImage = Gloam.Platform.UI.Image;

namespace Gloam.Desktop.Window;

/// <summary>
/// The game in a window: 1280x720, resizable, F11 for fullscreen. Each frame samples the
/// devices, runs one engine frame and draws the 3D view, the UI canvas, the labels and the overlays.
/// </summary>
internal static class GameWindow
{
    public const int ExitNoDisplay = 3;
    public const string NoDisplayMessage = "gloam: no display found; use --headless to run without a window";
    public const string Title = "Gloam";

    /// <summary>
    /// Set to 1, this opens the window tests' rooms (<see cref="TestRoom"/>) to <c>--scene</c>; without it
    /// a player's window has none of them.
    /// </summary>
    public const string TestRoomsVariable = "GLOAM_TEST_ROOMS";

    private static bool TestRoomsWanted => Environment.GetEnvironmentVariable(TestRoomsVariable) == "1";

    public static int Run(string[] args)
    {
        // Without a window the run command owns the whole command line (input scripts and all).
        if (args.Contains("--headless")) return Cli.RunCommand.Run(args);

        StartProbe.Mark("main");
        var (options, error) = WindowOptions.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine($"gloam: {error}");
            Console.Error.WriteLine(WindowOptions.Usage);
            return 2;
        }
        // The data folder is found once, before anything is written there; none at all is progress in memory.
        var data = options.PrefsDir == null ? DataFolder.Find() : null;
        if (data?.Refused is { } refused)
        {
            Console.Error.WriteLine($"gloam: {DataFolder.Variable}: {refused}");
            return 2;
        }
        var folder = options.PrefsDir ?? data!.Folder;
        // What the game reads before it can start (its content, its component classes, the settings) is
        // read on the thread pool while the window opens; nothing of it writes a file.
        var early = Task.Run(() =>
        {
            var read = new EarlyStart(Cli.GameBoot.GameContent(), Cli.GameBoot.GameComponents(), Cli.GameBoot.LoadSettings(null));
            // Not waited for: should the window open first, the real load runs beside it.
            _ = Task.Run(() => WarmUp(read, options.Scene));
            return read;
        });
        var display = DisplayProbe.Connect();
        if (display == null)
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return ExitNoDisplay;
        }
        // The probe hangs up only once the window has its own connection to the display.
        using (display)
        {
            // Multisampling is the player's choice, read before the window exists.
            var msaa = folder != null && LookSettings.PeekMsaa(folder);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (msaa ? ConfigFlags.Msaa4xHint : 0));
            StartProbe.Mark("window opening");
            WindowStart.Open(1280, 720, Title);
        }
        StartProbe.Mark("window open");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return ExitNoDisplay;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Session? session = null;
        try
        {
            try { session = new Session(options, early, folder, data); }
            catch (Cli.GameBootException e)
            {
                Console.Error.WriteLine($"gloam: {e.Message}");
                return e.ExitCode;
            }
            return session.Loop();
        }
        catch (Exception e) when (e is not Cli.GameBootException)
        {
            // A fault nobody caught: a short report in the data folder and one line saying where.
            return session?.Files.Crashed(e)
                ?? SessionFiles.CrashedBeforeStart(folder, options.Scene, e);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The first scene loaded once into an engine of its own, with nothing stored and no devices, while
    /// the window opens: the loader's code is compiled and the files read by the time the real load
    /// runs, after the window. Whatever goes wrong here the real load meets and reports.
    /// </summary>
    private static void WarmUp(EarlyStart read, string scene)
    {
        try
        {
            if (Gloam.Platform.SceneFiles.SceneLibrary.Locate() is not { } folder) return;
            var library = Gloam.Platform.SceneFiles.SceneLibrary.Open(folder, read.Components, read.Content);
            var engine = new Engine(new EngineOptions { Log = new Log(), Store = new MemoryProgressStore() });
            library.Load(engine, scene);
            engine.Frame(0);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a rehearsal: the load after the window says what is wrong.
        }
        StartProbe.Mark("warmed up");
    }

    private sealed record EarlyStart(Gloam.Platform.Content.GameContent Content, Gloam.Platform.SceneFiles.ComponentRegistry Components, (string? Path, GameSettings Settings) Settings);

    /// <summary>One run of the window: the engine, the devices and the drawing.</summary>
    private sealed class Session : IDisposable
    {
        private readonly WindowOptions _options;
        private readonly Engine _engine;
        private readonly Cli.GameBoot _boot;
        private readonly IProgressStore _store;
        private readonly RaylibInput _input;
        private readonly QuickClicks? _quick;
        private readonly RaylibAudio _audio;
        private readonly Renderer3D _world;
        private readonly Renderer2D _screen;
        private readonly PostEffects _post = new();
        private readonly NativeHeap _heap = new();
        private readonly BossBar _bossBar = new();
        private readonly EdgeFilter _edges;
        private const int FrozenFrameRate = 30;
        private const int HeldFrameRate = 10;
        private RenderTexture2D _frozen;
        private bool _frozenValid;
        private Gloam.Platform.Scene.GameScene? _frozenScene;
        private (float Gamma, bool Post) _frozenLook;
        private readonly LookSettings _look;
        private readonly List<UiDraw> _draws = new();
        private readonly FlashGuard _flash = new();
        private readonly StillScreen _still = new();
        private readonly System.Diagnostics.Stopwatch _realClock = new();
        private readonly Gloam.Platform.Input.Rumble _rumble = new();
        private bool _cursorLocked;
        private string _displayMode = "windowed";
        private bool _vsync = true;
        private int _frameCap = -1;
        private bool _wasFocused = true;
        private bool _gentleNextFrame;
        private readonly ScriptedPlay? _play;
        private bool _clickToOverlays;
        private bool _picture; // drawing a picture a script asked for: the whole world, always

        /// <summary>An input script drives the game, not the window's devices.</summary>
        private bool Scripted => _play is { Devices: false };

        /// <summary>The log file, the session marker and the crash report of this run.</summary>
        public SessionFiles Files { get; }

        /// <summary>Builds the game the same way the headless run does; throws <see cref="Cli.GameBootException"/> naming a bad option or file.</summary>
        public Session(WindowOptions options, Task<EarlyStart> early, string? folder, DataFolder? data)
        {
            _options = options;
            var log = new Log();
            log.Written += e => Console.Error.WriteLine($"[{e.Level}] {e.Message}");
            // The log file and the session marker first, so what the store sets aside is in the file too.
            var notices = new StartupNotices();
            Files = new SessionFiles(folder, log, notices, options.Scene);

            try
            {
                // A fault in the content or the settings is thrown here, as if read now.
                var read = early.GetAwaiter().GetResult();
                var (settingsPath, settings) = read.Settings;

                _quick = QuickClicks.TryOpen(m => log.Info(m));
                _input = new RaylibInput(OverUi, _quick);
                StartProbe.Mark("input");
                _play = ScriptedPlay.Open(options, log, _input);
                _audio = new RaylibAudio(log, folder);
                StartProbe.Mark("audio");
                _boot = Cli.GameBoot.Create(new Cli.GameBootOptions
                {
                    PrefsFolder = options.PrefsDir,
                    Data = data,
                    SettingsPath = settingsPath,
                    Seed = _play != null ? ScriptedPlay.Seed : Environment.TickCount,
                    Input = _input,
                    Audio = _audio,
                    App = new Platform.DesktopApp(settings, log),
                    Log = log,
                    Notices = notices,
                    Content = read.Content,
                    Components = read.Components,
                });
            }
            catch (Cli.GameBootException)
            {
                // A fault in a file of the installation is no crash: the next start has nothing to tell.
                Files.EndedNormally();
                Files.Dispose();
                throw;
            }
            StartProbe.Mark("engine");
            _engine = _boot.Engine;
            _play?.Attach(_engine);
            Files.Scene = () => _engine.ActiveScene.name;
            _store = _boot.Store;
            _look = LookSettings.For(_engine);
            _engine.Scenes.Loaded += _ => _heap.SceneLoaded();
            _engine.FrameEnded += () => _heap.Tick(_engine.Clock.unscaledDeltaTime);
            Files.SaveOnCrash = () => { _store.Flush(); _look.Flush(); };
            if (TestRoomsWanted)
            {
                _engine.Scenes.Register(TestRoom.Name, TestRoom.Build);
                _engine.Scenes.Register(TestRoom.DarkName, TestRoom.BuildDark);
                _engine.Scenes.Register(TestRoom.FiguresName, TestRoom.BuildFigures);
                _engine.Scenes.Register(TestRoom.WallName, TestRoom.BuildWall);
                _engine.Scenes.Register(TestRoom.FaceName, TestRoom.BuildFace);
                _engine.Scenes.Register(TestRoom.ShadowName, TestRoom.BuildShadow);
                _engine.Scenes.Register(TestRoom.ShadowBareName, TestRoom.BuildShadowBare);
                _engine.Scenes.Register(TestRoom.ShadowKeyName, TestRoom.BuildShadowKey);
                _engine.Scenes.Register(TestRoom.WideFloorName, TestRoom.BuildWideFloor);
                _engine.Scenes.Register(TestRoom.SmallFloorName, TestRoom.BuildSmallFloor);
            }

            Raylib.SetExitKey(KeyboardKey.Null); // Escape pauses the game; it never closes the window
            Raylib.SetWindowMinSize(320, 180);
            _world = new Renderer3D(m => log.Warning(m));
            _screen = new Renderer2D(m => log.Info(m));
            _edges = new EdgeFilter(m => log.Warning(m));
            _screen.Prompts = t => _look.bindings.Expand(t, withPad: Raylib.IsGamepadAvailable(0));
            // The renderers keep the options they draw by: taken now and on each change, not copied every frame.
            _look.Changed += TakeOptions;
            TakeOptions();
            StartProbe.Mark("renderers");
        }

        /// <summary>The player's options, into the renderers that draw by them.</summary>
        private void TakeOptions()
        {
            _post.Enabled = _world.Look = _look.postProcess;
            _post.ReduceFlashing = _world.ReduceFlashing = _screen.ReduceFlashing = _look.reduceFlashing;
            _world.Gamma = _look.gamma;
            _world.Shadows = _look.shadows;
            _edges.On = _look[LookOptions.EdgeFilter];
            _world.HeadBob = _look.headBob;
            _world.CameraShake = _look.cameraShake;
            _screen.SubtitleScale = _look.subtitleSize switch { 0 => 0.8f, 2 => 1.3f, _ => 1f };
            _screen.SubtitlePlate = _look.subtitlePlate;
            _screen.SystemFont = _look.systemFont;
            _screen.Crosshair = _look[LookOptions.Crosshair];
            _screen.CrosshairColour = _look[LookOptions.CrosshairColour];
            _screen.TextScale = _look.textScale;
        }

        public int Loop()
        {
            // Whatever ends the loop, even a fault in the window's own code, progress is flushed first.
            try
            {
                var exit = Play();
                Files.EndedNormally();
                return exit;
            }
            catch (Exception e)
            {
                // Reported while the log file is still open; the marker stays, so the next start tells of it.
                return Files.Crashed(e);
            }
            finally { Dispose(); }
        }

        private int Play()
        {
            // A scripted or recorded session steps 1/60 s a frame, as its script was made (or 1/N s with --fps N).
            var scripted = _options.Frames ?? (_play != null ? int.MaxValue : null);
            _engine.ScreenWidth = Raylib.GetScreenWidth();
            _engine.ScreenHeight = Raylib.GetScreenHeight();
            _engine.Scenes.LoadNow(_options.Scene);
            StartProbe.Mark("scene loaded");
            if (_engine.ActiveScene.name != _options.Scene)
            {
                // No such scene is a wrong command line, as in the headless run; a broken one is a fault in the data.
                if (!_boot.Scenes.HasScene(_options.Scene))
                {
                    Console.Error.WriteLine($"gloam: --scene: no scene '{OneLine.Quote(_options.Scene)}' in {_boot.Scenes.Folder}");
                    return 2;
                }
                var first = _boot.Scenes.LastFaults.FirstOrDefault(f => f.IsError);
                Console.Error.WriteLine($"gloam: the scene '{_options.Scene}' could not be started{(first != null ? $": {OneLine.Of(first.ToString())}" : "")}");
                return 1;
            }

            // A terminal's Ctrl+C or a session's SIGTERM ends the game like closing the window: progress is flushed.
            var stop = false;
            using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop = true; });
            using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop = true; });

            // Where vsync is not honoured, do not spin the CPU: no faster than the display shows
            // (60 where it does not say). Scripted runs go as fast as they can.
            if (scripted == null) CapFrames();
            // A recording played with the window's own devices keeps to real time.
            if (_play is { Devices: true }) Raylib.SetTargetFPS(60);

            var exit = 0;
            var frame = 0;
            var cost = FrameCost.FromEnvironment(_options.Frames);
            var lastTop = 0.0;
            _realClock.Start();
            while (true)
            {
                if (stop || Raylib.WindowShouldClose() || _engine.App.QuitRequested) break;
                if (_play != null)
                {
                    var (run, ended) = Step();
                    if (ended is { } code) { exit = code; break; }
                    if (!run) continue;
                }
                frame++;
                cost?.FrameBegins(frame);
                // Real time by the window's own clock: a frame left undrawn (a still screen) has no swap for raylib to time.
                var top = _realClock.Elapsed.TotalSeconds;
                var real = scripted != null ? 1.0 / _options.FrameRate : frame == 1 ? 1.0 / 60.0 : top - lastTop;
                lastTop = top;
                if (_play == null) Focus(ref real);
                Devices();

                _input.FrameSeconds = (float)real;
                _input.Blocked = OverlayUp();
                // Under an advertisement the level stands still, as it would behind a phone's ad screen.
                _engine.Suspended = AdOverlay.For(_engine).IsShowing;
                _engine.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
                _engine.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
                _engine.Frame(real);
                if (frame == 1) StartProbe.Mark("first engine frame");
                _clickToOverlays = _engine.Input.PointerPressed;
                if (scripted == null) CapFrames();

                _screen.PrepareFrame();
                // A script's frames are all drawn: its pictures and the tester's view follow every step.
                var sum = _play != null || (scripted != null && frame >= scripted.Value) ? null : StillSum();
                if (_still.AtRest(sum, _engine.Clock.unscaledTime))
                {
                    // The screen already shows this frame: hear the devices, and wait for the next one.
                    Raylib.PollInputEvents();
                    if (scripted == null) Rest(top);
                    continue;
                }
                Raylib.BeginDrawing();
                DrawFrame();
                if (_options.Frames != null && frame >= _options.Frames.Value)
                {
                    exit = _options.Screenshot == null || Screenshot(_options.Screenshot) ? 0 : 1;
                    Raylib.EndDrawing();
                    StartProbe.FramePresented(frame);
                    cost?.Report(frame);
                    break;
                }
                Raylib.EndDrawing();
                _still.Shown(sum, _engine.Clock.unscaledTime);
                StartProbe.FramePresented(frame);
            }
            return exit;
        }

        /// <summary>
        /// What a menu over a still picture would show this frame (<see cref="StillScreen"/>), or null when
        /// the screen is not such a menu or something on it moves by itself: then it is drawn.
        /// </summary>
        private int? StillSum()
        {
            var scene = _engine.ActiveScene;
            var w = _engine.ScreenWidth; var h = _engine.ScreenHeight;
            if (!StillPicture(scene) || !_frozenValid || _frozenScene != scene || _frozen.Texture.Width != w || _frozen.Texture.Height != h
                || (_look.gamma, _look.postProcess) != _frozenLook || _look.showFps || OverlayUp()
                || StartupNotices.For(_engine).Lines.Count > 0)
                return null;
            Ui.Collect(scene, w, h, _draws);
            var nav = UiNavigation.For(_engine);
            return StillScreen.Sum(_draws, _engine.Gui.Labels, Gloam.Platform.Audio.SoundCaptions.For(_engine).Lines, _input.Pointer,
                !_cursorLocked, nav.Focused, nav.MenuOpen, w, h, _engine.Clock.unscaledTime);
        }

        /// <summary>The world stands still under the screen: drawn once into a picture (<see cref="DrawFrozenWorld"/>).</summary>
        private bool StillPicture(Gloam.Platform.Scene.GameScene scene) =>
            (_engine.Clock.timeScale == 0 && _options.Frames == null && _play == null) || Gloam.Platform.Rendering.StillView.Holds(scene);

        /// <summary>Sleeps out the rest of a frame that was not drawn, at the frame cap.</summary>
        private void Rest(double top)
        {
            var left = 1.0 / Math.Max(1, _frameCap) - (_realClock.Elapsed.TotalSeconds - top);
            if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
        }

        /// <summary>
        /// Before each frame of a scripted session: a picture the script asks for is taken, and while
        /// the step mode waits for its next step the world is drawn as it stands, with no frame run.
        /// Says whether a frame runs now, or gives the exit code when the script is over.
        /// </summary>
        private (bool Run, int? Ended) Step()
        {
            switch (_play!.Next())
            {
                case ScriptedPlay.Decision.End:
                    return (false, _play.ExitCode);
                case ScriptedPlay.Decision.Screenshot:
                    var path = _play.Screenshot!;
                    _picture = true;
                    Raylib.BeginDrawing();
                    DrawFrame();
                    _picture = false;
                    var ok = ScreenshotFile.Save(path);
                    Raylib.EndDrawing();
                    _play.ScreenshotTaken(path, ok);
                    return (false, null);
                case ScriptedPlay.Decision.Hold:
                    // A still picture of the held world, a few times a second: the window stays alive.
                    Raylib.SetTargetFPS(HeldFrameRate);
                    _screen.PrepareFrame();
                    Raylib.BeginDrawing();
                    DrawFrame();
                    Raylib.EndDrawing();
                    return (false, null);
                default:
                    // Scripted frames go as fast as they can; a recording with the devices keeps real time.
                    if (Scripted) Raylib.SetTargetFPS(0);
                    return (true, null);
            }
        }

        /// <summary>
        /// The player's frame cap, or the display's rate; 30 at most while time stands still or the view
        /// is a still picture (a menu over a frozen level needs no more, and a software renderer then
        /// stays within one core).
        /// Set again only when it changes.
        /// </summary>
        private void CapFrames()
        {
            var cap = _look.frameCap > 0 ? _look.frameCap : InteractiveFrameRate();
            if (_engine.Clock.timeScale == 0 || Gloam.Platform.Rendering.StillView.Holds(_engine.ActiveScene)) cap = Math.Min(cap, FrozenFrameRate);
            if (cap == _frameCap) return;
            _frameCap = cap;
            Raylib.SetTargetFPS(cap);
        }

        /// <summary>The display's refresh rate, or 60 where it is unknown or implausible.</summary>
        private static int InteractiveFrameRate()
        {
            var hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            return hz is >= 30 and <= 360 ? hz : 60;
        }

        /// <summary>Losing focus in a level pauses it; coming back is not one huge time step.</summary>
        private void Focus(ref double real)
        {
            var focused = Raylib.IsWindowFocused();
            if (_wasFocused && !focused) _engine.LoseFocus();
            if (!_wasFocused && focused)
            {
                _gentleNextFrame = true;
                _input.IgnoreMouseMotion();
            }
            _wasFocused = focused;
            if (_gentleNextFrame && focused)
            {
                real = Math.Min(real, 1.0 / 60.0);
                _gentleNextFrame = false;
            }
        }

        /// <summary>Cursor lock and fullscreen follow the game's state.</summary>
        private void Devices()
        {
            // Under a script the game's cursor lock is the script's: the real pointer stays free.
            var wantLock = _engine.Input.CursorLocked && _wasFocused && !OverlayUp() && !Scripted;
            if (wantLock != _cursorLocked)
            {
                if (wantLock) Raylib.DisableCursor(); else Raylib.EnableCursor();
                _cursorLocked = wantLock;
                _input.IgnoreMouseMotion();
            }
            _input.MouseLook = _cursorLocked;
            // A menu that frees the cursor asked for it on its focused control, not wherever the unlock left it.
            _input.PlaceWaitingPointer();
            if (!_cursorLocked)
            {
                var show = _engine.Input.CursorVisible || OverlayUp();
                if (show && Raylib.IsCursorHidden()) Raylib.ShowCursor();
                else if (!show && !Raylib.IsCursorHidden()) Raylib.HideCursor();
            }

            if (Raylib.IsKeyPressed(KeyboardKey.F11)) _look.fullscreen = !_look.fullscreen;
            if (_look.displayMode != _displayMode)
            {
                // Back to a window first, then into the mode asked for.
                if (_displayMode == "fullscreen") Raylib.ToggleFullscreen();
                else if (_displayMode == "borderless") Raylib.ToggleBorderlessWindowed();
                if (_look.displayMode == "fullscreen") Raylib.ToggleFullscreen();
                else if (_look.displayMode == "borderless") Raylib.ToggleBorderlessWindowed();
                _displayMode = _look.displayMode;
                _input.IgnoreMouseMotion();
            }
            if (_look.vsync != _vsync)
            {
                if (_look.vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                _vsync = _look.vsync;
            }
        }

        private bool OverlayUp() => AdOverlay.For(_engine).IsShowing || ConsentDialogs.For(_engine).IsShowing;

        /// <summary>Whether a click at this point lands on an on-screen control (then it is not "Fire").</summary>
        private bool OverUi(Vector2 p)
        {
            if (OverlayUp()) return true;
            for (var i = _draws.Count - 1; i >= 0; i--)
            {
                var d = _draws[i];
                if (!d.Rect.Contains(p)) continue;
                if (d.Element is Button or Slider) return true;
                if (d.Element is UiImage { color.a: > 0.5f, fullScreen: false }) return true;
            }
            return false;
        }

        /// <summary>The hand icon shown in the crosshair's place: no crosshair of the window's own beside it.</summary>
        private bool HandAtCentre(int w, int h)
        {
            var centre = new Vector2(w / 2f, h / 2f);
            if (_screen.HideHand) return false;
            foreach (var d in _draws)
                if (d.Element is UiImage { sprite: "hand" } && d.Rect.Contains(centre)) return true;
            return false;
        }

        private void DrawFrame()
        {
            var w = _engine.ScreenWidth; var h = _engine.ScreenHeight;
            var scene = _engine.ActiveScene;
            Raylib.ClearBackground(RlColor.Black);
            _post.Update(_engine, scene);
            _world.Jolt = _look.postProcess ? _post.Scare * (_look.reduceFlashing ? 0.5f : 1f) : 0f;
            // A still view is kept under --frames too, so the bench times what a player's menu costs.
            if (StillPicture(scene) || _play is { Holding: true }) DrawFrozenWorld(scene, w, h);
            else
            {
                _frozenValid = false;
                // The still picture is a whole screen of memory: it goes while the view is live.
                if (_frozen.Id != 0) { Raylib.UnloadRenderTexture(_frozen); _frozen = default; }
                // Steps of the step mode that nobody sees (more follow before the next picture) skip the world.
                if (_picture || _play is not { FastForward: true }) DrawWorld(scene, w, h);
            }

            Ui.Collect(scene, w, h, _draws);
            ScareView.HideHud(scene, _draws);
            _flash.Apply(_draws, _engine.Clock.unscaledTime, _look.reduceFlashing);
            if (_rumble.Next(_engine, _draws) is { } pulse && _look.rumble && Raylib.IsGamepadAvailable(0))
                Raylib.SetGamepadVibration(0, pulse.Left, pulse.Right, pulse.Seconds);
            var scale = UIElement.ScaleFor(w, h);
            // A script's pointer and cursor lock are drawn as the devices' would be.
            var pointer = Scripted ? _engine.Input.PointerPosition : _input.Pointer;
            var locked = Scripted ? _engine.Input.CursorLocked && !OverlayUp() : _cursorLocked;
            var pointerFree = !locked && !OverlayUp();
            // While a menu or an overlay is up the aim marks are not drawn; the level still switches them.
            var nav = UiNavigation.For(_engine);
            _screen.InLevel = scene.FindWithTag("Player") != null;
            _screen.LevelText = _screen.InLevel && !nav.MenuOpen;
            var menuOpen = nav.MenuOpen || OverlayUp();
            _screen.BeginMessages(_engine.Clock.frameCount);
            // One hand, on what a press acts on: at the crosshair for a door or drawer, beside a thing the kit's hand takes.
            _screen.HideHand = Gloam.Game.World.LookPrompt.Of(scene) is { HandAtCrosshair: false };
            var drewCrosshair = _screen.DrawCanvas(_draws, scale, pointer, pointerFree, nav.Focused, menuOpen, _engine.Clock.unscaledTime);
            _screen.DrawLabels(_engine.Gui.Labels);
            _screen.DrawMessages(w, h, scale, menuOpen);
            if (!menuOpen && Gloam.Platform.Rendering.Camera.Current(scene) is { } view && view.GetComponent<Gloam.Platform.Kits.FirstPerson.FPCameraController>() != null)
            {
                var compassTop = MathF.Max(66 * scale, _screen.GoalBottom + 8 * scale);
                _screen.DrawCompass(view.transform.forward, w, scale, compassTop);
                if (_bossBar.Left(scene, view.transform.position) is { } left)
                    BossBar.Draw(_screen, _bossBar.Title, left, w, scale, compassTop + 34 * scale);
            }
            if (!menuOpen && scene.FindWithTag("Player") != null) UseMarker.Draw(_engine, w, h, scale);
            if (!menuOpen && !drewCrosshair && !HandAtCentre(w, h) && locked && scene.FindWithTag("Player") != null)
                _screen.DrawAim(new Vector2(w / 2f, h / 2f), 26 * scale, new RlColor(235, 235, 230, 230));
            if (!menuOpen && WeaponHud.PlayersGun(scene) is { } gun && scene.FindWithTag("Player") != null)
            {
                WeaponHud.DrawHitMark(gun, new Vector2(w / 2f, h / 2f), scale, _engine.Clock.time);
                WeaponHud.DrawNotReady(gun, new Vector2(w / 2f, h / 2f), scale, _engine.Clock.time);
                WeaponHud.DrawMagazine(_screen, gun, w, h, scale);
            }
            // A script's click reaches the overlays once, on the first drawing after its frame.
            Overlays.Draw(_engine, _screen, w, h, scale, Scripted ? _clickToOverlays : _input.Clicked, pointer);
            _clickToOverlays = false;
            if (_look.showFps)
                _screen.DrawText(Raylib.GetFPS().ToString(System.Globalization.CultureInfo.InvariantCulture) + " FPS",
                    new Rect(w - 170 * scale, 8 * scale, 160 * scale, 30 * scale), 22 * scale, new Gloam.Platform.UI.Color(0.9f, 0.9f, 0.6f), TextAnchor.MiddleRight, false, true, shadow: true);
        }

        /// <summary>
        /// With time stopped (pause, mission failed, a level's end screen) the world stands still:
        /// it is drawn once into a picture that is shown again under the live menu, so a paused game
        /// does not keep a software renderer's threads busy drawing the same level sixty times a second.
        /// </summary>
        private void DrawFrozenWorld(Gloam.Platform.Scene.GameScene scene, int w, int h)
        {
            // A new gamma (the brightness screen may be open over it) draws the picture again.
            var look = (_look.gamma, _look.postProcess);
            if (!_frozenValid || _frozen.Texture.Width != w || _frozen.Texture.Height != h || _frozenScene != scene || look != _frozenLook)
            {
                _frozenLook = look;
                if (_frozen.Id != 0 && (_frozen.Texture.Width != w || _frozen.Texture.Height != h)) { Raylib.UnloadRenderTexture(_frozen); _frozen = default; }
                if (_frozen.Id == 0) _frozen = Raylib.LoadRenderTexture(w, h);
                Raylib.BeginTextureMode(_frozen);
                Raylib.ClearBackground(RlColor.Black);
                if (_world.Draw(scene, w, h)) _post.Draw(_engine, w, h);
                Raylib.EndTextureMode();
                _frozenValid = true;
                _frozenScene = scene;
            }
            // Render textures are stored bottom up; the still picture goes through the filter without its own picture.
            _edges.Release();
            if (_edges.Active) _edges.Draw(_frozen.Texture);
            else Raylib.DrawTextureRec(_frozen.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, RlColor.White);
        }

        /// <summary>The world and what lies over it, through the edge filter when the player has it on.</summary>
        private void DrawWorld(Gloam.Platform.Scene.GameScene scene, int w, int h)
        {
            if (!_edges.Active)
            {
                _edges.Release();
                if (_world.Draw(scene, w, h)) _post.Draw(_engine, w, h);
                return;
            }
            _edges.Begin(w, h);
            var drawn = _world.Draw(scene, w, h);
            _edges.End();
            if (drawn) _post.Draw(_engine, w, h);
        }

        private static bool Screenshot(string path)
        {
            try
            {
                var full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                Rlgl.DrawRenderBatchActive();
                var img = Raylib.LoadImageFromScreen();
                var ok = Raylib.ExportImage(img, full);
                Raylib.UnloadImage(img);
                if (!ok) Console.Error.WriteLine($"gloam: could not write the screenshot {full}");
                return ok;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"gloam: could not write the screenshot {OneLine.Quote(path, 200)}: {OneLine.Of(e.Message)}");
                return false;
            }
        }

        /// <summary>Saves what is unsaved and lets go of the devices and files, once the loop ends.</summary>
        public void Dispose()
        {
            _store.Flush();
            _play?.Dispose();
            _boot.Dispose();
            _look.Flush();
            _audio.Dispose();
            _quick?.Dispose();
            _world.Dispose();
            _post.Dispose();
            _edges.Dispose();
            if (_frozen.Id != 0) Raylib.UnloadRenderTexture(_frozen);
            _screen.Dispose();
            Files.Dispose();
        }
    }
}
