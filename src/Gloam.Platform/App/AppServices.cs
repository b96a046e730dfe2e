using System.Text.Json;

namespace Gloam.Platform.App;

/// <summary>What the game asks of the device: open a web page, quit.</summary>
public interface IAppServices
{
    /// <summary>Opens an address in the browser. Only https addresses on the configured hosts are opened.</summary>
    void OpenUrl(string url);
    void Quit();
    bool QuitRequested { get; }
}

/// <summary>
/// Records instead of acting (headless runs, tests). Addresses go through the same
/// <see cref="LinkPolicy"/> as on the desktop: allowed ones land in <see cref="Opened"/>,
/// refused ones in <see cref="Refused"/> with a warning in the log.
/// </summary>
public sealed class HeadlessApp : IAppServices
{
    public HeadlessApp(GameSettings? settings = null, Log? log = null)
    {
        Settings = settings ?? GameSettings.Default;
        Log = log;
    }

    public readonly List<string> Opened = new();
    public readonly List<string> Refused = new();
    public GameSettings Settings { get; set; }
    public Log? Log { get; set; }
    public bool QuitRequested { get; private set; }

    public void OpenUrl(string url)
    {
        if (LinkPolicy.IsAllowed(url, Settings)) { Opened.Add(url); return; }
        Refused.Add(url);
        Log?.Warning($"Refused to open '{LinkPolicy.ForLog(url)}': only https pages of the game's sites are opened");
    }

    public void Quit() => QuitRequested = true;
}

/// <summary>Settings kept outside the scenes (gloam.settings.json): the ads game id and the maker's hosts.</summary>
public sealed record GameSettings
{
    public string GameId { get; init; } = "3917286";
    public string SiteHost { get; init; } = "www.tarnixgames.com";
    public string SecondSiteHost { get; init; } = "www.zorvagames.com";
    /// <summary>Seconds between two interstitials of the mediation package.</summary>
    public double InterstitialIntervalSeconds { get; init; } = 90;
    /// <summary>Seconds after initialisation until a placement is ready.</summary>
    public double AdReadyDelaySeconds { get; init; } = 2;
    public double AdLengthSeconds { get; init; } = 5;

    public static GameSettings Default { get; } = new();

    public string TermsUrl => $"https://{SiteHost}/terms/";
    public string PrivacyUrl => $"https://{SiteHost}/apps-privacy-policy/";
    public string MoreGamesUrl => $"https://{SecondSiteHost}/";

    /// <summary>Reads the settings file; a missing file gives the defaults, a broken one an error naming it.</summary>
    public static GameSettings Load(string path)
    {
        if (!File.Exists(path)) return Default;
        try
        {
            var s = JsonSerializer.Deserialize<GameSettings>(File.ReadAllText(path), new JsonSerializerOptions { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip })
                    ?? throw new InvalidDataException("empty");
            if (s.GameId.Length != 7 || !s.GameId.All(char.IsAsciiDigit))
                throw new InvalidDataException("GameId must be seven digits");
            return s;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }
}
