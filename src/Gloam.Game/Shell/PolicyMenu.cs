using Gloam.Platform;
using Gloam.Platform.Kits.Ads;
using Gloam.Platform.Kits.Consent;
using Gloam.Platform.Scene;

namespace Gloam.Game.Shell;

/// <summary>Shows the terms and privacy dialog until the player has closed it once; closing it is consent.</summary>
public sealed class PolicyMenu : Component
{
    public string policyKey = "policy";

    // The dialog can outlive the menu scene; its callback still needs the engine.
    private Engine? _engine;

    protected override void OnStart()
    {
        _engine = Engine;
        if (Store.GetInt(policyKey, 0) == 1) return;
        var kit = ConsentDialogs.For(Engine);
        var dialog = kit.CreateTermsOfServiceDialog()
            .SetTermsOfServiceLink(Engine.Settings.TermsUrl)
            .SetPrivacyPolicyLink(Engine.Settings.PrivacyUrl);
        kit.Show(dialog, onMenuClosed);
    }

    public void onMenuClosed()
    {
        var engine = _engine ?? Engine;
        AdsMediation.For(engine).SetUserConsent(true);
        engine.Log.Info("Privacy Accepted");
        engine.Store.SetInt(policyKey, 1);
    }
}
