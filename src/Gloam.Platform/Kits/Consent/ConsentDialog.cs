namespace Gloam.Platform.Kits.Consent;

/// <summary>A terms-of-service dialog: title, text and the two links. The setters chain.</summary>
public sealed class ConsentDialog
{
    internal ConsentDialog() { }

    public string Title { get; } = "Terms of Service";

    public string Text { get; } =
        "Before you play, please read our Terms of Service and Privacy Policy. "
        + "The game shows advertisements. Choosing Accept, or closing this window, means you accept them.";

    public string TermsLabel { get; } = "Terms of Service";
    public string PrivacyLabel { get; } = "Privacy Policy";
    public string AcceptLabel { get; } = "Accept";
    public string CloseLabel { get; } = "Close";

    public string? TermsOfServiceUrl { get; private set; }
    public string? PrivacyPolicyUrl { get; private set; }

    public ConsentDialog SetTermsOfServiceLink(string url)
    {
        TermsOfServiceUrl = url;
        return this;
    }

    public ConsentDialog SetPrivacyPolicyLink(string url)
    {
        PrivacyPolicyUrl = url;
        return this;
    }
}

/// <summary>The dialog's controls, in the order the keys and the pad move through them.</summary>
public enum ConsentChoice { Accept, Terms, Privacy, Close }

/// <summary>
/// The consent dialog package. <see cref="Current"/> is the dialog on screen (null when none):
/// the window draws its title, text, the two links, the Accept button and a close button, and calls
/// <see cref="OpenTermsLink"/>, <see cref="OpenPrivacyLink"/> and <see cref="Close"/> when they are
/// clicked. Accepting and closing are the same: the dialog reports only that it was closed.
/// <see cref="Focused"/> is the control the keys and the pad are on; Accept has it first. Links open through the app's open-address service, which only opens the game's sites.
/// The dialog belongs to the package, not to a scene: it stays up across a scene change.
/// One per engine (<see cref="For"/>).
/// </summary>
public sealed class ConsentDialogs
{
    private readonly Engine _engine;
    private readonly Queue<(ConsentDialog Dialog, Action? Closed)> _waiting = new();
    private Action? _closed;

    private ConsentDialogs(Engine engine) => _engine = engine;

    public static ConsentDialogs For(Engine engine) => engine.Service(static e => new ConsentDialogs(e));

    /// <summary>The dialog on screen, or null.</summary>
    public ConsentDialog? Current { get; private set; }

    public bool IsShowing => Current != null;

    /// <summary>How many dialogs were put on screen since start.</summary>
    public int TimesShown { get; private set; }

    /// <summary>The control the keys and the pad are on.</summary>
    public ConsentChoice Focused { get; set; } = ConsentChoice.Accept;

    public ConsentDialog CreateTermsOfServiceDialog() => new();

    /// <summary>The dialog's box on a screen of that size: 720x420 reference pixels in the middle.</summary>
    public static UI.Rect BoxOf(float w, float h) => Centred(w, h, 720, 420, 0, 0);

    /// <summary>Where a control of the dialog lies on a screen of that size: the window draws it there, and the keys move between them by it.</summary>
    public static UI.Rect PlaceOf(ConsentChoice c, float w, float h) => c switch
    {
        ConsentChoice.Terms => Centred(w, h, 280, 48, -160, 60),
        ConsentChoice.Privacy => Centred(w, h, 280, 48, 160, 60),
        ConsentChoice.Close => Centred(w, h, 40, 40, 328, -178),
        _ => Centred(w, h, 240, 56, 0, 140),
    };

    private static UI.Rect Centred(float w, float h, float rw, float rh, float dx, float dy)
    {
        var s = UI.UIElement.ScaleFor(w, h);
        return new UI.Rect(w / 2f + (dx - rw / 2) * s, h / 2f + (dy - rh / 2) * s, rw * s, rh * s);
    }

    /// <summary>Presses the focused control.</summary>
    public void ChooseFocused()
    {
        switch (Focused)
        {
            case ConsentChoice.Terms: OpenTermsLink(); break;
            case ConsentChoice.Privacy: OpenPrivacyLink(); break;
            default: Close(); break;
        }
    }

    /// <summary>Shows a dialog; <paramref name="closed"/> is called when the player closes it. A dialog shown while another is up waits its turn.</summary>
    public void Show(ConsentDialog dialog, Action? closed)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        if (Current != null) { _waiting.Enqueue((dialog, closed)); return; }
        Put(dialog, closed);
    }

    public void OpenTermsLink() => Open(Current?.TermsOfServiceUrl);

    public void OpenPrivacyLink() => Open(Current?.PrivacyPolicyUrl);

    /// <summary>The close button: takes the dialog down and tells whoever showed it.</summary>
    public void Close()
    {
        if (Current == null) return;
        var closed = _closed;
        Current = null;
        _closed = null;
        if (_waiting.Count > 0)
        {
            var (d, c) = _waiting.Dequeue();
            Put(d, c);
        }
        if (closed != null) _engine.GuardCall(null, "consent dialog closed", closed);
    }

    private void Put(ConsentDialog dialog, Action? closed)
    {
        Current = dialog;
        Focused = ConsentChoice.Accept;
        _closed = closed;
        TimesShown++;
    }

    private void Open(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        _engine.App.OpenUrl(url);
    }
}
