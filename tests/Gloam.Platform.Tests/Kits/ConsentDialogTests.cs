using Gloam.Platform.App;
using Gloam.Platform.Kits.Consent;

namespace Gloam.Platform.Tests.Kits;

public class ConsentDialogTests
{
    [Fact]
    public void The_dialog_shows_its_links_opens_them_and_calls_back_once_when_closed()
    {
        var w = new HeadlessWorld();
        var kit = ConsentDialogs.For(w.Engine);
        var d = kit.CreateTermsOfServiceDialog();
        Assert.Same(d, d.SetTermsOfServiceLink("https://www.tarnixgames.com/terms/"));
        Assert.Same(d, d.SetPrivacyPolicyLink("https://www.tarnixgames.com/apps-privacy-policy/"));
        var closed = 0;
        kit.Show(d, () => closed++);
        Assert.Same(d, kit.Current);
        Assert.False(string.IsNullOrWhiteSpace(d.Title));

        kit.OpenTermsLink();
        kit.OpenPrivacyLink();
        Assert.Equal(new[] { "https://www.tarnixgames.com/terms/", "https://www.tarnixgames.com/apps-privacy-policy/" }, w.App.Opened);
        Assert.Equal(0, closed);

        kit.Close();
        kit.Close();
        Assert.Equal(1, closed);
        Assert.Null(kit.Current);
    }

    [Fact]
    public void A_link_to_another_site_is_refused_by_the_open_address_service()
    {
        var w = new HeadlessWorld();
        var kit = ConsentDialogs.For(w.Engine);
        kit.Show(kit.CreateTermsOfServiceDialog().SetTermsOfServiceLink("http://evil.io/"), null);
        kit.OpenTermsLink();
        kit.OpenPrivacyLink(); // not set: nothing
        Assert.Empty(w.App.Opened);
        Assert.Equal(new[] { "http://evil.io/" }, w.App.Refused);
    }

    [Fact]
    public void A_second_dialog_waits_for_the_first()
    {
        var w = new HeadlessWorld();
        var kit = ConsentDialogs.For(w.Engine);
        var order = new List<int>();
        var a = kit.CreateTermsOfServiceDialog();
        var b = kit.CreateTermsOfServiceDialog();
        kit.Show(a, () => order.Add(1));
        kit.Show(b, () => order.Add(2));
        Assert.Same(a, kit.Current);
        kit.Close();
        Assert.Same(b, kit.Current);
        kit.Close();
        Assert.Equal(new[] { 1, 2 }, order);
        Assert.Equal(2, kit.TimesShown);
    }
}
