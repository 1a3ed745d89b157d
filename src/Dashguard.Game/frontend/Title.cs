using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The title screen: a tap hides the start button, draws the curtain across the screen while it
/// darkens, and opens the stage select. The back key quits, curtain or not.
/// </summary>
public sealed class Title : Behaviour
{
    /// <summary>The curtain stops once its x has passed this marker's.</summary>
    public Transform? tr;
    public GameObject? cover;
    public GameObject? btn;
    /// <summary>Curtain step along its own right axis, in the cover's units.</summary>
    public float speed = 40f;
    /// <summary>Scaled seconds between two curtain steps.</summary>
    public float delay = 0.01f;
    /// <summary>Scaled seconds between the curtain's stop and the scene change.</summary>
    public float anotherDelay = 0.8f;

    protected override void Start()
    {
        // A run left by its pause panel or its end can arrive here slowed or frozen.
        Time.Scale = 1;
        FadePanel.instance?.UnFade();
    }

    protected override void Update()
    {
        // An open leaderboard or achievement screen takes the back key to close itself.
        if (Input.KeyDown(Key.Escape) && !ServicesOverlay.IsOpen(Engine)) Scenes.Quit();
    }

    public void main() => StartCoroutine(mainCor());

    IEnumerator<Wait> mainCor()
    {
        btn?.SetActive(false);
        SoundManager.instance?.knifeCover();
        FadePanel.instance?.Fade();
        if (cover != null && tr != null)
        {
            var step = new Vector3(speed, 0, 0);
            while (cover.Transform.Position.X <= tr.Position.X)
            {
                cover.Transform.Translate(step);
                yield return Wait.Seconds(delay);
            }
        }
        yield return Wait.Seconds(anotherDelay);
        Scenes.Load("Stage");
    }

    public void title() => Scenes.Load("Title");
}
