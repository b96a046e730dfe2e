using System.Numerics;
using Gloam.Platform.Rendering;

namespace Gloam.Game.Tests.Levels;

/// <summary>The rain and mist the outdoor levels place: idle in a headless run, dry inside their buildings.</summary>
public class WeatherInLevelsTests
{
    [Theory]
    [InlineData("C2_BombSquad")]
    [InlineData("C1_Forest")]
    public void A_headless_run_of_a_rainy_or_misty_level_never_moves_its_weather(string scene)
    {
        var w = MissionLevels.Load(scene);
        w.Frames(300);
        var weather = w.Scene.Kinds.Of<Weather>();
        Assert.NotEmpty(weather);
        Assert.All(weather, x =>
        {
            Assert.Equal(0, x.Live);
            foreach (var d in x.Drops) Assert.False(d.Alive);
        });
        MissionLevels.NoFaults(w.Engine);
    }

    /// <summary>An eye inside a building, and the building's inside within its walls (centre and half size): nothing gets in.</summary>
    [Theory]
    [InlineData("C2_Generator", 0f, 0f, 0f, 0f, 9.6f, 4f, 9.6f)]              // the generator hall, under its roof
    [InlineData("C2_Generator", -27f, -48f, -27f, -49f, 3.8f, 3.5f, 3.8f)]    // the guard hut, by its open doorway
    [InlineData("C2_Supplies", 0f, 20f, 0f, 20f, 12.3f, 5f, 3.1f)]            // under the warehouse roof (a dry area)
    [InlineData("C1_Crypt", 0f, 9f, 0f, 22.1f, 6.9f, 4f, 14.7f)]              // the crypt, just inside its door: the mist stays on the lane
    [InlineData("C1_SupplyRun", 11.2f, -2f, 11.2f, -3f, 3f, 3.5f, 4.8f)]      // the store
    public void Standing_inside_a_building_of_a_wet_level_the_player_sees_it_only_outside(string scene, float eyeX, float eyeZ, float x, float z, float hx, float hy, float hz)
    {
        var w = MissionLevels.Load(scene);
        w.Frames(2);
        var eye = new Vector3(eyeX, 1.6f, eyeZ);
        var inside = 0;
        var outside = 0;
        foreach (var weather in w.Scene.Kinds.Of<Weather>())
        {
            for (var i = 0; i < 600; i++)
            {
                weather.Advance(eye, i / 60.0);
                foreach (var d in weather.Drops)
                {
                    if (!d.Alive) continue;
                    var p = d.Position;
                    if (MathF.Abs(p.X - x) < hx && MathF.Abs(p.Z - z) < hz && p.Y < hy - 0.1f) inside++;
                    else outside++;
                }
            }
        }
        Assert.Equal(0, inside);
        Assert.True(outside > 0, "no weather at all round the building");
    }
}
