using Dashguard.Core;
using Dashguard.Game.Content;
using Dashguard.Game.Scenes;

namespace Dashguard.Game;

/// <summary>
/// The stage select: four stages side by side on a scroll view whose place is a scroll bar value
/// from 0 (stage 1) to 1 (stage 4). A drag moves the view; when the finger lifts it glides to the
/// nearest stage, or a short flick steps one stage. Three buttons pick the difficulty, the record
/// line shows the stored best of the stage in view, and the start button plays the stage's sound,
/// fades out and loads the stage a second later. A locked stage only answers with the locked sound.
/// </summary>
public sealed class ScrollScript : Behaviour
{
    public Text? bestScoreText;
    /// <summary>The notice shown while hard or easy is chosen.</summary>
    public GameObject? context;
    /// <summary>0 easy, 1 normal, 2 hard.</summary>
    public int difficulty = 1;
    public Button? normal, hard, EZ;
    public Scrollbar? scrollbar;
    /// <summary>One per stage: only the one in view is shown.</summary>
    public GameObject?[] t = new GameObject?[SIZE];
    public Color Alpha125;
    public Color Alpha255;
    public static readonly int SIZE = StageTable.Stages.Count;
    public float[] pos = new float[SIZE];
    public float distance;
    public float curPos;
    public float targetPos;
    public bool isDrag;
    public int targetIndex;
    public GameObject? stage2panel, stage3panel, stage4panel;
    public Text? stage2Text, stage3Text, stage4Text;

    /// <summary>How far the last movement of a flick must go, in pixels, to step a stage.</summary>
    const float FlickPixels = 18f;

    static IReadOnlyList<StageDescription> Stages => StageTable.Stages;

    // The record line is rebuilt only when what it shows changes, so a quiet frame makes no string.
    int shownStage = -1, shownDifficulty = -1, shownValue;

    protected override void Start()
    {
        Alpha255 = new Color(1, 1, 1, 1);
        Alpha125 = new Color(1, 1, 1, 0.5f);
        FadePanel.instance?.UnFade();
        distance = 1f / (SIZE - 1);
        for (int i = 0; i < SIZE; i++) pos[i] = distance * i;
        Tint(normal, Alpha255);
        Tint(hard, Alpha125);
        Tint(EZ, Alpha125);
        context?.SetActive(false);
        difficulty = 1;
    }

    static void Tint(Button? button, Color color)
    {
        var img = button?.GameObject.GetComponent<Image>();
        if (img != null) img.Color = color;
    }

    public void normalChange() => Choose(1, normal, hard, EZ);

    public void hardChange() => Choose(2, hard, normal, EZ);

    public void EZChange() => Choose(0, EZ, normal, hard);

    void Choose(int value, Button? chosen, Button? other1, Button? other2)
    {
        context?.SetActive(value != 1);
        SoundManager.instance?.select();
        Tint(chosen, Alpha255);
        Tint(other1, Alpha125);
        Tint(other2, Alpha125);
        difficulty = value;
    }

    protected override void Update()
    {
        var gpm = GooglePlayManager.instance;
        if (gpm != null)
        {
            int lang = TextManager.instance?.isKor ?? -1;
            Lock(stage2panel, stage2Text, IsOpen(1), 0, lang);
            Lock(stage3panel, stage3Text, IsOpen(2), 1, lang);
            Lock(stage4panel, stage4Text, IsOpen(3), 2, lang);
        }

        if (!isDrag && scrollbar != null)
        {
            scrollbar.Value = scrollbar.Value + (targetPos - scrollbar.Value) * 0.1f;
            for (int i = 0; i < t.Length; i++) t[i]?.SetActive(i == targetIndex);
        }

        ShowRecord();
    }

    static void Lock(GameObject? panel, Text? text, bool unlocked, int row, int lang)
    {
        panel?.SetActive(!unlocked);
        if (text == null) return;
        var words = unlocked ? FrontTexts.LockedStageNames[row] : FrontTexts.LockLines[row];
        var s = words.For(lang);
        if (s != null) text.Value = s;
    }

    void ShowRecord()
    {
        if (bestScoreText == null || targetIndex < 0 || targetIndex >= SIZE) return;
        if (difficulty != 1 && difficulty != 2)
        {
            bestScoreText.Value = "E-Z";
            shownStage = -1;
            return;
        }
        var key = Stages[targetIndex].Rows[difficulty].RecordKey;
        int value = key != null ? Engine.Prefs.GetInt(key, 0) : 0;
        if (value == shownValue && targetIndex == shownStage && difficulty == shownDifficulty) return;
        shownValue = value;
        shownStage = targetIndex;
        shownDifficulty = difficulty;
        // The race keeps a time; none stored yet reads as the slowest possible one.
        bestScoreText.Value = Stages[targetIndex].IsRace && value == 0 ? "9999" : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The snap position nearest the scroll bar's value; exactly half-way between two matches none.</summary>
    public float SetPos()
    {
        float value = scrollbar?.Value ?? 0;
        for (int i = 0; i < SIZE; i++)
        {
            if (value > pos[i] - distance * 0.5f && value < pos[i] + distance * 0.5f)
            {
                targetIndex = i;
                return pos[i];
            }
        }
        return 0;
    }

    public void OnBeginDrag(PointerEvent e) => curPos = SetPos();

    public void OnDrag(PointerEvent e) => isDrag = true;

    public void OnEndDrag(PointerEvent e)
    {
        isDrag = false;
        targetPos = SetPos();
        if (targetPos != curPos) return;
        // Still on the stage where the drag began: a quick flick steps one stage that way.
        float dx = e.Delta.X;
        if (dx > FlickPixels && curPos - distance >= 0)
        {
            targetPos = curPos - distance;
            targetIndex--;
        }
        else if (dx < -FlickPixels && targetIndex + 1 < SIZE)
        {
            targetIndex++;
            targetPos = curPos + distance;
        }
    }

    /// <summary>Glides one stage left (-1) or right (+1), as a flick does; false at either end.</summary>
    public bool Step(int direction)
    {
        if (isDrag) return false;
        int next = targetIndex + Math.Sign(direction);
        if (direction == 0 || next < 0 || next >= SIZE) return false;
        targetIndex = next;
        targetPos = pos[next];
        SoundManager.instance?.select();
        return true;
    }

    public void SceneChange() => StartCoroutine(Enter(targetIndex));

    /// <summary>
    /// Plays the day's challenge of a stage: its normal scene with the day's seed and guardian (the
    /// game-services manager marks the run as the day's and gives the guardian chosen before back
    /// when the stage is left, a restart included, which plays an ordinary run).
    /// </summary>
    public void PlayDaily(int stage)
    {
        if (!IsOpen(stage)) { SoundManager.instance?.Locked(); return; }
        StartCoroutine(EnterDaily(stage));
    }

    IEnumerator<Wait> EnterDaily(int stage)
    {
        var sound = SoundManager.instance;
        if (sound != null) Stages[stage].StartSound(sound);
        FadePanel.instance?.Fade();
        yield return Wait.Seconds(1f);
        var scene = Stages[stage].Rows[1].Scene;
        if (GooglePlayManager.instance?.StartDaily(scene) != true) Log.Warn($"the day's challenge names no run of {scene}");
    }

    /// <summary>Whether a stage (0 = stage 1) can be started: each after the boss of the one before it has fallen.</summary>
    public bool IsOpen(int stage)
    {
        if (stage == 0) return true;
        if (stage < 0 || stage >= Stages.Count) return false;
        var gpm = GooglePlayManager.instance;
        return gpm != null && Stages[stage - 1].Unlocked?.Invoke(gpm) == true;
    }

    IEnumerator<Wait> Enter(int stage)
    {
        if (stage < 0 || stage >= SIZE) yield break;
        var sound = SoundManager.instance;
        if (!IsOpen(stage))
        {
            sound?.Locked();
            yield break;
        }
        if (sound != null) Stages[stage].StartSound(sound);
        FadePanel.instance?.Fade();
        int chosen = difficulty;
        yield return Wait.Seconds(1f);
        Scenes.Load(Stages[stage].Rows[chosen].Scene);
    }
}
