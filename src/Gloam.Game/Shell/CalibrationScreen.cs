using System.Numerics;
using Gloam.Platform.App;
using Gloam.Platform.Kits.Consent;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Shell;

/// <summary>
/// The brightness screen: a mark a shade above black, a brightness slider and the reduce-flashing
/// choice, with the value on show. On the first start it comes up by itself once the consent dialog
/// is closed; later the options open it. The mark is drawn as the chosen brightness would show it.
/// Done keeps the choice; Cancel (and the way back: Backspace, the pad's B) puts back the brightness
/// and the flashing as they were when the screen opened.
/// </summary>
[SwitchesOffWithoutRequired]
public sealed class CalibrationScreen : Component
{
    /// <summary>How dark the mark is as made: barely above the black around it.</summary>
    public const float MarkShade = 0.035f;
    public const string Instruction = "Adjust until the mark is barely visible";

    /// <summary>The screen's own panel (inactive until shown).</summary>
    [Required] public GameObject panel = null!;
    /// <summary>Show it by itself when the brightness has never been set (the main menu does; the pause menu does not).</summary>
    public bool showOnFirstStart;

    private Image _mark = null!;
    private Slider _brightness = null!;
    private Button _flashing = null!;
    private Button _done = null!;
    private Button _cancel = null!;
    private Text _value = null!;
    private UIElement? _returnTo;
    private (float Gamma, bool ReduceFlashing) _opened;

    private LookSettings Look => LookSettings.For(Engine);

    public bool IsOpen => panel.activeSelf;

    /// <summary>What the screen says of the brightness now ("Brightness: 1.20").</summary>
    public string ValueLabel => _value.text;

    protected override void OnStart()
    {
        Build();
        panel.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (showOnFirstStart && !Look.calibrated && !IsOpen && !ConsentDialogs.For(Engine).IsShowing) Open();
        if (!IsOpen) return;
        var shade = MathF.Pow(MarkShade, 1f / Look.gamma);
        _mark.color = new Color(shade, shade, shade);
    }

    public void Open()
    {
        _returnTo = UiNavigation.For(Engine).Focused;
        _opened = (Look.gamma, Look.reduceFlashing);
        panel.SetActive(true);
        _brightness.SetValueWithoutNotify(Look.gamma);
        ShowValues();
        UiNavigation.For(Engine).Focus(_brightness);
    }

    public void Done()
    {
        Look.calibrated = true;
        panel.SetActive(false);
        Look.Flush();
        UiNavigation.For(Engine).Focus(_returnTo is { IsAlive: true } r && r.Visible ? r : null);
    }

    /// <summary>Closes the screen with the brightness and the flashing as they were when it opened; a first start is not asked again.</summary>
    public void Cancel()
    {
        Look.gamma = _opened.Gamma;
        Look.reduceFlashing = _opened.ReduceFlashing;
        Done();
    }

    private void ShowValues()
    {
        _flashing.label = "Reduce flashing: " + (Look.reduceFlashing ? "On" : "Off");
        _value.text = "Brightness: " + LookOptions.Gamma.Shown(Look.gamma);
    }

    private void Build()
    {
        var back = Scene.CreateObject("Calibration backdrop", panel);
        back.AddComponent<Image>(i => { i.fullScreen = true; i.color = Color.Black; i.sprite = "panel"; });
        Add<Text>("Calibration title", new Vector2(0, 90), new Vector2(900, 60), t => { t.text = "BRIGHTNESS"; t.fontSize = 48; t.color = new Color(0.72f, 0.67f, 0.56f); });
        _mark = Add<Image>("Calibration mark", new Vector2(0, 260), new Vector2(190, 190), i => i.sprite = "mark");
        Add<Text>("Calibration hint", new Vector2(0, 395), new Vector2(1000, 40), t => { t.text = Instruction; t.fontSize = 28; t.color = new Color(0.85f, 0.82f, 0.76f); });
        _value = Add<Text>("Calibration value", new Vector2(0, 440), new Vector2(460, 30), t => { t.fontSize = 24; t.color = new Color(0.85f, 0.82f, 0.76f); });
        _brightness = Add<Slider>("Brightness", new Vector2(0, 475), new Vector2(460, 32), s =>
        {
            s.minValue = LookSettings.MinGamma;
            s.maxValue = LookSettings.MaxGamma;
            s.step = LookOptions.Gamma.Step;
        });
        _brightness.onValueChanged.Add(v => { Look.gamma = v; ShowValues(); });
        _flashing = Add<Button>("Reduce flashing", new Vector2(0, 540), new Vector2(460, 48), b => b.color = new Color(0.16f, 0.15f, 0.19f));
        _flashing.onClick.Add(() => { Look.reduceFlashing = !Look.reduceFlashing; ShowValues(); });
        _done = Add<Button>("Calibration done", new Vector2(-140, 620), new Vector2(250, 52), b => { b.label = "Done"; b.color = new Color(0.36f, 0.16f, 0.14f); });
        _done.onClick.Add(Done);
        _cancel = Add<Button>("Calibration cancel", new Vector2(140, 620), new Vector2(250, 52), b => { b.label = "Cancel"; b.cancel = true; b.color = new Color(0.16f, 0.15f, 0.19f); });
        _cancel.onClick.Add(Cancel);
    }

    private T Add<T>(string name, Vector2 centre, Vector2 size, Action<T> init) where T : UIElement, new()
    {
        var go = Scene.CreateObject(name, panel);
        return go.AddComponent<T>(e =>
        {
            e.anchor = new Vector2(0.5f, 0f);
            e.position = centre;
            e.size = size;
            init(e);
        });
    }
}
