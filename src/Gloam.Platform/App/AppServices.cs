using System.Globalization;
using System.Text.Json;
using Gloam.Platform.Storage;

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

    /// <summary>Anything bigger is not a settings file.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>Reads the settings file; a missing file gives the defaults, a broken one an
    /// <see cref="InvalidDataException"/> whose message names the file and, where there is one, the line.</summary>
    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static GameSettings Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = JsonFileReader.ReadBytes(path, MaxFileBytes);
            JsonFileReader.Parse(path, bytes).Dispose();
        }
        catch (JsonFileException e) when (e.Fault == JsonFileFault.Missing) { return Default; }
        catch (JsonFileException e) { throw new InvalidDataException(e.Message, e); }

        GameSettings? s;
        try
        {
            s = JsonSerializer.Deserialize<GameSettings>(JsonFileReader.WithoutByteOrderMark(bytes).Span, ReadOptions);
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is { } l ? $"line {l + 1}: " : "";
            var field = e.Path is { Length: > 2 } p ? $"{p.TrimStart('$', '.')}: " : "";
            throw new InvalidDataException($"{path}: {line}{field}the value is not of the right kind", e);
        }
        if (s == null) throw new InvalidDataException($"{path}: the settings are an object {{ \"GameId\": \"1234567\", ... }}, not null");
        if (s.GameId is not { Length: 7 } id || !id.All(char.IsAsciiDigit))
            throw new InvalidDataException($"{path}: GameId must be seven digits in a string, like \"{Default.GameId}\"");
        if (string.IsNullOrWhiteSpace(s.SiteHost)) throw new InvalidDataException($"{path}: SiteHost must name a host, like \"{Default.SiteHost}\"");
        if (string.IsNullOrWhiteSpace(s.SecondSiteHost)) throw new InvalidDataException($"{path}: SecondSiteHost must name a host, like \"{Default.SecondSiteHost}\"");
        foreach (var (name, seconds, usual) in new[]
                 {
                     (nameof(InterstitialIntervalSeconds), s.InterstitialIntervalSeconds, Default.InterstitialIntervalSeconds),
                     (nameof(AdReadyDelaySeconds), s.AdReadyDelaySeconds, Default.AdReadyDelaySeconds),
                     (nameof(AdLengthSeconds), s.AdLengthSeconds, Default.AdLengthSeconds),
                 })
            if (!(seconds >= 0 && double.IsFinite(seconds)))
                throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                    $"{path}: {name} must be a number of seconds, 0 or more, like {usual}, not {(double.IsFinite(seconds) ? seconds : "an infinity")}"));
        return s;
    }
}
