using Gloam.Game;
using Gloam.Game.Content;
using Gloam.Platform;
using Gloam.Platform.App;
using Gloam.Platform.Audio;
using Gloam.Platform.Content;
using Gloam.Platform.Input;
using Gloam.Platform.SceneFiles;
using Gloam.Platform.Storage;

namespace Gloam.Desktop.Cli;

/// <summary>What a start of the game may set; everything left null is found the usual way.</summary>
public sealed class GameBootOptions
{
    /// <summary>The scenes folder (--scenes); default: scenes/ beside the program, else found upward from the current folder.</summary>
    public string? ScenesFolder { get; init; }
    /// <summary>Where progress is kept (--prefs); default: <see cref="Data"/>.</summary>
    public string? PrefsFolder { get; init; }
    /// <summary>The data folder as the environment gives it (GLOAM_DATA_DIR, $XDG_DATA_HOME/gloam or ~/.local/share/gloam), when the caller found it already; default: found here.</summary>
    public DataFolder? Data { get; init; }
    /// <summary>gloam.settings.json; default: beside the program, else in the current folder; missing = defaults.</summary>
    public string? SettingsPath { get; init; }
    public int Seed { get; init; } = 1;
    public IInputSource? Input { get; init; }
    public IAudioBackend? Audio { get; init; }
    public IAppServices? App { get; init; }
    public Log? Log { get; init; }
    /// <summary>Where the progress store and the look settings tell the player what they set aside; default: a new list.</summary>
    public StartupNotices? Notices { get; init; }
    /// <summary>The component classes the scenes may name; default: the platform's and the game's.</summary>
    public ComponentRegistry? Components { get; init; }
    /// <summary>The sounds and kinds of creature; default: the game's own.</summary>
    public GameContent? Content { get; init; }
}

/// <summary>A start-up problem: which argument or file is at fault, and why.</summary>
public sealed class GameBootException : Exception
{
    /// <summary>A wrong command line: exit code 2.</summary>
    public GameBootException(string place, string message) : base($"{OneLine.Quote(place)}: {OneLine.Of(message)}") => Place = place;

    private GameBootException(string place, string message, int exitCode) : base(OneLine.Of(message))
    {
        Place = place;
        ExitCode = exitCode;
    }

    /// <summary>A fault in a file of the installation (settings, scenes): exit code 1. The message already names the file.</summary>
    public static GameBootException InData(string file, string message) => new(file, message, 1);

    public string Place { get; }

    /// <summary>2 for a wrong command line, 1 for a fault in the data.</summary>
    public int ExitCode { get; } = 2;
}

/// <summary>
/// Builds the game's engine the same way for the window and for headless runs: the game's
/// components registered, the settings, the progress store, and the scenes folder installed
/// as the scene source with its build order. Dispose flushes the store.
/// </summary>
public sealed class GameBoot : IDisposable
{
    private readonly DataFolderLock? _lock;

    private GameBoot(Engine engine, SceneLibrary scenes, IProgressStore store, GameSettings settings, string? prefsFolder, DataFolderLock? folderLock)
    {
        Engine = engine;
        Scenes = scenes;
        Store = store;
        Settings = settings;
        PrefsFolder = prefsFolder;
        _lock = folderLock;
    }

    public Engine Engine { get; }
    public SceneLibrary Scenes { get; }
    /// <summary>The progress store: on disk in <see cref="PrefsFolder"/>, or in memory when there is no data folder.</summary>
    public IProgressStore Store { get; }
    public GameSettings Settings { get; }
    /// <summary>The data folder, or null when there is none (no usable home).</summary>
    public string? PrefsFolder { get; }
    public Log Log => Engine.Log;

    /// <summary>The component classes the game's scene files may name: the platform's and the game's.</summary>
    public static ComponentRegistry GameComponents() => new(GameAssembly.Assembly);

    /// <summary>The game's sounds and kinds of creature, read once for the run; a broken row is a <see cref="GameBootException"/> naming its file.</summary>
    public static GameContent GameContent()
    {
        try { return ShippedContent.Game; }
        catch (InvalidDataException e) { throw GameBootException.InData("the game's content", e.Message); }
    }

    /// <summary>Builds the engine; throws <see cref="GameBootException"/> naming the option or file at fault.</summary>
    public static GameBoot Create(GameBootOptions? options = null)
    {
        options ??= new GameBootOptions();

        var folder = SceneLibrary.Locate(options.ScenesFolder)
                     ?? throw new GameBootException("--scenes", $"no scenes folder with {SceneLibrary.BuildFileName} beside the program or above {Directory.GetCurrentDirectory()}; name one with --scenes DIR");
        if (!Directory.Exists(folder)) throw new GameBootException("--scenes", $"the folder '{folder}' does not exist");
        var content = options.Content ?? GameContent();
        SceneLibrary scenes;
        try { scenes = SceneLibrary.Open(folder, options.Components ?? GameComponents(), content); }
        catch (SceneFileException e) { throw GameBootException.InData(folder, e.Message); }

        var (_, settings) = LoadSettings(options.SettingsPath);

        var log = options.Log ?? new Log();
        var notices = options.Notices ?? new StartupNotices();
        var prefs = options.PrefsFolder ?? FindDataFolder(options.Data ?? DataFolder.Find(), log, notices);
        IProgressStore store = new MemoryProgressStore();
        DataFolderLock? folderLock = null;
        if (prefs != null)
        {
            try { store = new FileProgressStore(prefs, log, notices: notices); }
            catch (ArgumentException e) { throw new GameBootException("--prefs", e.Message); }
            folderLock = DataFolderLock.Take(prefs, log, notices);
        }

        var engine = new Engine(new EngineOptions
        {
            Log = log,
            Store = store,
            Input = options.Input,
            AudioBackend = options.Audio,
            App = options.App,
            Settings = settings,
            Seed = options.Seed,
        });
        engine.SetService(notices);
        content.Give(engine);
        // Headless runs hear nothing, but sources still last as long as the window's sounds do.
        content.Sounds.RegisterLengths(engine.Audio);
        scenes.Install(engine);
        return new GameBoot(engine, scenes, store, settings, prefs, folderLock);
    }

    /// <summary>The environment's data folder, or null (said once) when there is no usable home; a value that cannot be one is a <see cref="GameBootException"/>.</summary>
    private static string? FindDataFolder(DataFolder data, Log log, StartupNotices notices)
    {
        if (data.Refused != null) throw new GameBootException(DataFolder.Variable, data.Refused);
        foreach (var note in data.Notes)
            if (data.Folder == null) notices.Add(note, log);
            else log.Warning(note);
        return data.Folder;
    }

    /// <summary>The settings file (given, or beside the program, or in the current folder) and what it holds;
    /// a broken file is a <see cref="GameBootException"/> naming it.</summary>
    public static (string? Path, GameSettings Settings) LoadSettings(string? path)
    {
        path ??= FindSettings();
        try { return (path, path == null ? GameSettings.Default : GameSettings.Load(path)); }
        catch (InvalidDataException e) { throw GameBootException.InData(path!, e.Message); }
    }

    private static string? FindSettings()
    {
        foreach (var dir in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            var path = Path.Combine(dir, "gloam.settings.json");
            // Anything under that name is meant as the settings: a folder or pipe there is an error, not the defaults.
            if (Path.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Loads the first scene (default: the first of the build order) now, before the first frame.</summary>
    public bool LoadFirstScene(string? name = null)
    {
        name ??= Scenes.BuildOrder.Count > 0 ? Scenes.BuildOrder[0] : null;
        if (name == null) return false;
        Engine.Scenes.LoadNow(name);
        return Engine.ActiveScene.name == name;
    }

    public void Dispose()
    {
        Store.Flush();
        (Store as IDisposable)?.Dispose();
        _lock?.Dispose();
    }
}
