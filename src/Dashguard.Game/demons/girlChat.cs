using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>Between attacks the girl chats: a balloon pops up above her at random intervals.</summary>
public sealed class girlChat : Behaviour
{
    /// <summary>No shorter pause between balloons, whatever the scene says.</summary>
    const float MinPause = 0.2f;

    public Template? chatBalloon;
    public float minDelay;
    public float maxDelay;
    /// <summary>The world canvas the balloons are attached to.</summary>
    public GameObject? canvas;

    protected override void Start()
    {
        StartCoroutine(chatCor());
    }

    public IEnumerator<Wait> chatCor()
    {
        var anim = GetComponent<Animator>();
        while (true)
        {
            yield return Wait.Seconds(Math.Max(MinPause, Random.Range(minDelay, maxDelay)));
            if (chatBalloon != null && canvas != null && canvas.IsLive)
            {
                // The template places the balloon beside a head at the canvas's origin; it is hers.
                var balloon = Instantiate(chatBalloon, canvas.Transform);
                balloon.Transform.Position += Transform.Position - canvas.Transform.Position;
            }
            anim?.Play("girlAnim");
        }
    }
}
