/*
 * Holds a small sound book and creature book as JSON text and parses them together into one shared
 * GameContent. Tests read that object directly or fetch a single kind from it by name. The books
 * are tied by name: a kind's voice is the prefix of a group of sounds, so renaming one side means
 * renaming the other.
 */
using Gloam.Platform.Animation;
using Gloam.Platform.Content;

namespace Gloam.Platform.Tests;

/// <summary>Content of the tests' own, so the engine's figures and voices are tested without the game's: two voices and four kinds.</summary>
internal static class TestContent
{
    /// <summary>
    /// Both voices carry the same five endings: idle, alert, attack, hurt and death. A new voice
    /// should bring all five to match them.
    /// </summary>
    public const string SoundBook = """
    {"sounds": {
      "growl_idle": {"seconds": 0.4, "layers": [{"wave": "saw", "freq": 90}]},
      "growl_alert": {"seconds": 0.4, "layers": [{"wave": "saw", "freq": 300}]},
      "growl_attack": {"seconds": 0.3, "layers": [{"wave": "white"}]},
      "growl_hurt": {"seconds": 0.3, "layers": [{"wave": "saw", "freq": 200}]},
      "growl_death": {"seconds": 0.6, "layers": [{"wave": "saw", "freq": 120, "sweep": 50}]},
      "roar_idle": {"seconds": 0.4, "layers": [{"wave": "saw", "freq": 55}]},
      "roar_alert": {"seconds": 0.4, "layers": [{"wave": "saw", "freq": 110}]},
      "roar_attack": {"seconds": 0.3, "layers": [{"wave": "brown"}]},
      "roar_hurt": {"seconds": 0.3, "layers": [{"wave": "saw", "freq": 150}]},
      "roar_death": {"seconds": 0.6, "layers": [{"wave": "saw", "freq": 100, "sweep": 30}]}
    }}
    """;

    /// <summary>
    /// The upright and crawl kinds give body lengths, while Mask lists its own joints and parts,
    /// and each part's bone is one of those joints. Lengths are meant to fit together: Shambler's
    /// thigh and shin add up to 0.88, just under its hip at 0.92, but Crawler's make 0.8 against a
    /// hip at 0.62.
    /// </summary>
    public const string CreatureBook = """
    {"kinds": {
      "Shambler": {"moves": "upright",
        "build": {"hip": 0.92, "trunk": 0.62, "neck": 0.1, "head": 0.26, "shoulder": 0.2, "upperArm": 0.3, "forearm": 0.28,
                  "thigh": 0.44, "shin": 0.44, "girth": 0.42, "limb": 0.11, "headSize": 0.24},
        "gait": {"stride": 1.1, "swing": 22, "limp": 0.7, "run": 3.2}, "pose": {"hunch": 18, "reach": 70},
        "voice": "growl", "cry": "shrieks"},
      "Crawler": {"moves": "crawl",
        "build": {"hip": 0.62, "trunk": 0.56, "neck": 0.12, "head": 0.24, "shoulder": 0.18, "upperArm": 0.34, "forearm": 0.32,
                  "thigh": 0.4, "shin": 0.4, "girth": 0.34, "limb": 0.09, "headSize": 0.22},
        "gait": {"stride": 0.9, "swing": 30, "run": 2.6}, "pose": {"hunch": 78}, "voice": "growl"},
      "Giant": {"moves": "upright",
        "build": {"hip": 0.95, "trunk": 0.78, "neck": 0.08, "head": 0.28, "shoulder": 0.36, "upperArm": 0.36, "forearm": 0.36,
                  "thigh": 0.46, "shin": 0.46, "girth": 0.74, "limb": 0.2, "headSize": 0.28},
        "gait": {"stride": 1.3, "run": 3.4, "stomp": 0.04}, "pose": {"hunch": 24, "reach": 35, "armSpread": 14},
        "voice": "roar", "cry": "roars"},
      "Mask": {"moves": "face",
        "joints": {"Pelvis": [0, 1.2, 0], "Neck": [0, 0.1, 0], "Head": [0, 0.1, 0], "Jaw": [0, 0.12, 0.04], "EyeL": [-0.08, 0.27, 0.2]},
        "parts": [{"bone": "Head", "shape": "Sphere", "at": [0, 0.3, 0], "size": [0.3, 0.5, 0.4]},
                  {"bone": "Jaw", "shape": "Box", "at": [0, -0.05, 0.07], "size": [0.2, 0.05, 0.17]},
                  {"bone": "EyeL", "shape": "Sphere", "size": [0.02, 0.02, 0.01], "paint": "Eye"}]}
    }}
    """;

    /// <summary>
    /// Parsed once, when the type is initialised, and then shared by the tests; if parsing throws,
    /// whatever touches this field gets a TypeInitializationException wrapping the real error.
    /// </summary>
    public static readonly GameContent Content = GameContent.FromJson(SoundBook, "test sounds", CreatureBook, "test creatures");

    public static CreatureKind Kind(string name) => Content.Creatures[name];
}
