using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The end of a run, whatever ended it: slow motion, the camera's zoom onto the object that
/// ended it, then the fades in real time and the counting of the result panel.
/// </summary>
public sealed class GameOverManager : Behaviour, IResultPanelHost
{
    /// <summary>HUD elements hidden at game over.</summary>
    public GameObject? delete;
    /// <summary>The result panel (it carries the ScorePanel).</summary>
    public GameObject? panel;
    /// <summary>Set by the camera when its game-over zoom is done.</summary>
    public bool canGo;
    public fade? Screenfade;
    public fade? Worldfade;

    Func<bool>? zoomDone;

    public GameObject? ResultPanel => panel;

    /// <summary>End-of-run sequences started in this scene: one per run, whatever ended it.</summary>
    public int Started { get; private set; }

    public void GameoverFunc(GameObject g) => StartCoroutine(GameOver(g));

    public IEnumerator<Wait> GameOver(GameObject g)
    {
        Started += 1;
        delete?.SetActive(false);
        var icons = Engine.FindAllWithTag("heart");
        for (int i = 0; i < icons.Count; i++) icons[i].SetActive(false);
        Player.instance?.StopAllCoroutines();
        var combo = ComboManager.instance;
        if (combo != null)
        {
            combo.ComboEnd();
            combo.comboCount = 0;
        }
        Time.Scale = 0.1f;
        var camera = CameraManager.instance;
        // Without a camera there is no zoom to wait for.
        if (camera != null) camera.gameOver(g);
        else canGo = true;
        yield return Wait.Until(zoomDone ??= () => canGo);
        if (Screenfade != null) StartCoroutine(Screenfade.fadeInRealTime());
        if (Worldfade != null) StartCoroutine(Worldfade.fadeoutRealTime());
        var result = panel?.GetComponent<ScorePanel>();
        if (result != null) StartCoroutine(result.bonus());
    }
}
