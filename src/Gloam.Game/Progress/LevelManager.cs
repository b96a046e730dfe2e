using Gloam.Platform.Scene;

namespace Gloam.Game.Progress;

/// <summary>
/// Ends a level once no "Flesh" is left: after two delays of a little over 3 s of game time,
/// counted from the first frame without enemies, <see cref="ObjTrigger1"/> is activated, and
/// again every frame without enemies after that. The delays are never restarted; frames with
/// enemies present just skip the step.
/// </summary>
public sealed class LevelManager : Component
{
    public bool isLast;
    public GameObject ObjTrigger1 = null!;

    internal bool tempReturn;
    internal float tempTime;
    internal int enemy;
    internal float time;
    internal float timeNow;
    internal bool oneShot;

    protected override void OnFrame()
    {
        timeNow = (float)Time.time;
        enemy = Scene.CountWithTag("Flesh");
        if (enemy > 0) return;
        ChangeLevel();
    }

    public void ChangeLevel()
    {
        var now = (float)Time.time;
        if (!tempReturn)
        {
            tempTime = now;
            tempReturn = true;
        }
        if (!(now - tempTime > 3.0f)) return;
        if (!oneShot)
        {
            oneShot = true;
            time = timeNow;
        }
        if (now - time > 3.0f && !isLast) ObjTrigger1.SetActive(true);
    }
}
