/*
 * Builds a small options panel by hand in a headless world, wires a slider and two buttons to an
 * OptionsMenu, and checks that using them changes LookSettings and the labels. The progress store
 * and the settings use the same temporary folder, so the test can show that the store holds none
 * of the look keys and that the settings load again from disk once the store is disposed.
 */
using Gloam.Game.Shell;
using Gloam.Platform.App;
using Gloam.Platform.Scene;
using Gloam.Platform.Storage;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Shell;

public class OptionsMenuTests
{
    [Fact]
    public void The_options_panel_binds_the_look_settings_and_keeps_them_out_of_the_progress_store()
    {
        var dir = Directory.CreateTempSubdirectory("gloam-options-");
        try
        {
            using (var store = new FileProgressStore(dir.FullName, new Log()))
            {
                var w = new HeadlessWorld(store);
                var panel = w.Create("Options", active: false);
                // The raw value starts at -1, so the 0 read after the first frame has to come from
                // the menu's own start-up.
                var sens = w.Create("Sensitivity", parent: panel).AddComponent<Slider>(s => { s.minValue = LookOptions.Sensitivity.SliderMin; s.maxValue = LookOptions.Sensitivity.SliderMax; s.m_Value = -1f; });
                var invert = w.Create("Invert", parent: panel).AddComponent<Button>();
                var full = w.Create("Fullscreen", parent: panel).AddComponent<Button>();
                var menu = w.Create("Menu").AddComponent<OptionsMenu>(o => { o.optionsPanel = panel; o.sensitivitySlider = sens; o.invertYButton = invert; o.fullscreenButton = full; });
                // Listeners are found by method name, so renaming one of these OptionsMenu methods
                // breaks the wiring without a compile error.
                sens.onValueChanged.Add(menu, "SetSensitivity", EventArgKind.Dynamic);
                invert.onClick.Add(menu, "ToggleInvertY");
                full.onClick.Add(menu, "ToggleFullscreen");
                w.Frames(1);
                Assert.Equal(0f, sens.value); // shows the setting (1, at the slider's power of ten 0), without telling anyone
                Assert.Equal("Invert Y: Off", invert.label);

                menu.OpenOptions();
                Assert.True(panel.activeSelf);
                // The slider holds a power of ten: log10(2), about 0.301, becomes a sensitivity of
                // 2, give or take the float error that the rounding below removes.
                sens.value = MathF.Log10(2f);
                invert.Click();
                full.Click();
                var look = LookSettings.For(w.Engine);
                Assert.Equal((2f, true, true), (MathF.Round(look.sensitivity, 4), look.invertY, look.fullscreen));
                Assert.Equal("Invert Y: On", invert.label);
                Assert.Equal("Fullscreen: On", full.label);
                menu.CloseOptions();
                Assert.False(panel.activeSelf);
                // Three settings changed while the panel was open, yet one write is counted after
                // closing.
                Assert.Equal(1, look.Writes);
                Assert.False(store.HasKey("sensitivity"));
                Assert.False(store.HasKey("invertY"));
            }
            // A fresh load from the folder alone, so these values can only have come from what was
            // written there.
            var again = LookSettings.Load(dir.FullName, new Log());
            Assert.Equal((2f, true, true), (MathF.Round(again.sensitivity, 4), again.invertY, again.fullscreen));
        }
        finally { dir.Delete(true); }
    }
}
