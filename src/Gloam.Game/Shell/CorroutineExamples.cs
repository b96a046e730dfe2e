using Gloam.Platform.Scene;
using Gloam.Platform.Sequences;

namespace Gloam.Game.Shell;

/// <summary>A development sample: "Fire" alternately stops and starts a sequence that counts 1, 2, 3 in the log, once a second, over and over.</summary>
public sealed class CorroutineExamples : Component
{
    public bool startCou;

    private static readonly Wait OneSecond = Wait.Seconds(1f);

    protected override void OnFrame()
    {
        if (!Input.GetButtonDown("Fire")) return;
        if (startCou) StartSequence(nameof(CoroutineExample));
        else StopSequence(nameof(CoroutineExample));
        startCou = !startCou;
    }

    private IEnumerator<Wait> CoroutineExample()
    {
        yield return OneSecond;
        Log.Info("1");
        yield return OneSecond;
        Log.Info("2");
        yield return OneSecond;
        Log.Info("3");
        StartSequence(nameof(CoroutineExample));
    }
}
