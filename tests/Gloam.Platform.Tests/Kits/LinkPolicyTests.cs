using Gloam.Platform.App;

namespace Gloam.Platform.Tests.Kits;

public class LinkPolicyTests
{
    private static readonly GameSettings Settings = new() { SiteHost = "www.tarnixgames.com", SecondSiteHost = "www.zorvagames.com" };

    [Theory]
    [InlineData("https://www.tarnixgames.com/terms/")]
    [InlineData("https://www.tarnixgames.com/apps-privacy-policy/")]
    [InlineData("https://www.zorvagames.com/")]
    [InlineData("https://www.zorvagames.com")]
    [InlineData("https://WWW.TARNIXGAMES.COM/terms/")]
    [InlineData("HTTPS://www.tarnixgames.com/terms/")]
    [InlineData("https://www.tarnixgames.com:443/terms/")]
    [InlineData("https://www.tarnixgames.com/terms/?lang=en#top")]
    public void Accepts_https_pages_of_the_configured_hosts(string url)
    {
        Assert.True(LinkPolicy.IsAllowed(url, Settings), url);
    }

    [Theory]
    [InlineData("http://www.tarnixgames.com/terms/")]                  // not https
    [InlineData("https://www.evil.io/")]                                 // another host
    [InlineData("https://tarnixgames.com/terms/")]                       // another host of the same name
    [InlineData("https://www.tarnixgames.com.evil.io/terms/")]           // look-alike: our host as a prefix
    [InlineData("https://evil.io/www.tarnixgames.com/")]                 // our host in the path
    [InlineData("https://evilwww.tarnixgames.com/")]                     // our host as a suffix
    [InlineData("https://www.tarnixgames.com./")]                        // trailing dot
    [InlineData("https://x@www.tarnixgames.com/")]                       // user info
    [InlineData("https://user:pass@www.tarnixgames.com/")]
    [InlineData("https://www.tarnixgames.com@evil.io/")]                 // our host as the user name
    [InlineData("https://www.tarnixgames.com:8443/terms/")]              // another port
    [InlineData("https://www.tarnixgames.com:80/")]
    [InlineData("javascript:alert(1)")]
    [InlineData("javascript://www.tarnixgames.com/%0aalert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("file://www.tarnixgames.com/terms/")]
    [InlineData("/terms/")]                                              // relative
    [InlineData("www.tarnixgames.com/terms/")]                           // no scheme
    [InlineData("//www.tarnixgames.com/terms/")]                         // scheme-relative
    [InlineData(" https://www.tarnixgames.com/terms/")]                  // leading blank
    [InlineData("https://www.tarnixgames.com/terms/ ")]                  // trailing blank
    [InlineData("https://www.tarnixgames.com/te rms/")]
    [InlineData("https://www.tarnixgames.com/terms/\n--new-window")]      // newline
    [InlineData("https://www.tarnixgames.com/\r\nX: y")]
    [InlineData("https://www.tarnixgames.com/\t")]
    [InlineData("https://www.tarnixgames.com\\@evil.io/")]               // backslash tricks
    [InlineData("https://www.tarnіxgames.com/")]                         // Cyrillic і look-alike
    [InlineData("https://127.0.0.1/")]
    [InlineData("https://[::1]/")]
    [InlineData("https:///terms/")]
    [InlineData("https://")]
    [InlineData("")]
    [InlineData(null)]
    public void Refuses_everything_else(string? url)
    {
        Assert.False(LinkPolicy.IsAllowed(url, Settings), url);
    }

    [Fact]
    public void The_configured_hosts_decide_not_a_built_in_list()
    {
        var other = Settings with { SiteHost = "games.example.org", SecondSiteHost = "" };
        Assert.True(LinkPolicy.IsAllowed("https://games.example.org/terms/", other));
        Assert.False(LinkPolicy.IsAllowed("https://www.tarnixgames.com/terms/", other));
        Assert.False(LinkPolicy.IsAllowed("https://www.zorvagames.com/", other));
    }

    [Fact]
    public void The_safe_form_is_what_a_browser_gets()
    {
        Assert.True(LinkPolicy.TryGetSafe("https://WWW.TarnixGames.com/terms/", Settings, out var safe));
        Assert.Equal("https://www.tarnixgames.com/terms/", safe);
    }

    [Fact]
    public void The_headless_app_opens_allowed_addresses_and_records_refused_ones_with_a_warning()
    {
        var w = new HeadlessWorld();
        w.App.OpenUrl(w.Engine.Settings.PrivacyUrl);
        w.App.OpenUrl("https://www.tarnixgames.com.evil.io/\nrm -rf");
        Assert.Equal(new[] { "https://www.tarnixgames.com/apps-privacy-policy/" }, w.App.Opened);
        Assert.Single(w.App.Refused);
        var warning = Assert.Single(w.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("evil.io", warning.Message);
        Assert.DoesNotContain("\n", warning.Message);
    }
}
