using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// Dunmarr, the drummer of the temple field: a left drum to open, right drums and dashes at the
/// player between them, and every fourth counted attack a middle drum that throws a note.
/// </summary>
public sealed partial class bossScript
{
    public Template? crew;
    public int previous = 10;
    public int attackCount;

    public IEnumerator<Wait> Go()
    {
        var cam = CameraManager.instance;
        // The last boss's death left the tilt running fast.
        if (cam != null) cam.rotSpeed = cam.savedrotSpeed;
        foreach (var w in Entry(5, false)) yield return w;
        foreach (var w in PatternLoop(DrumChoice, "bossIdle")) yield return w;
    }

    /// <summary>Every boss opens with a left drum; after a right drum or a dash comes a left drum again, and every fourth counted attack is a middle drum.</summary>
    void DrumChoice()
    {
        if (attackCount > 2)
        {
            attackCount = 0;
            StartCoroutine(tsuzumi(1));
            return;
        }
        if (previous != 0)
        {
            previous = 0;
            attackCount += 1;
            StartCoroutine(tsuzumi(0));
            return;
        }
        int r;
        do r = Random.Range(0, 4); while (r == previous);
        switch (r)
        {
            case 1:
                StartCoroutine(tsuzumi(1));
                break;
            case 2:
                previous = 2;
                attackCount += 1;
                StartCoroutine(tsuzumi(2));
                break;
            default:
                previous = 3;
                attackCount += 1;
                StartCoroutine(move());
                break;
        }
    }

    /// <summary>One drum beat: 0 left, 1 middle (which also throws), 2 right; it sets the view's tilt.</summary>
    public IEnumerator<Wait> tsuzumi(int r)
    {
        SoundManager.instance?.tsuzumi(r);
        switch (r)
        {
            case 0:
                anim?.Play("tsuzumi_L");
                yield return Wait.Seconds(IsLow ? 0.15f : 0.3f);
                break;
            case 2:
                anim?.Play("tsuzumi_R");
                yield return Wait.Seconds(IsLow ? 0.15f : 0.3f);
                break;
            case 1:
                anim?.Play("tsuzumi_M");
                yield return Wait.Seconds(IsLow ? 0.3f : 0.6f);
                Throw();
                break;
        }
        var cam = CameraManager.instance;
        if (cam != null) cam.rot = r;
        canGo = true;
    }

    void Throw()
    {
        var player = Player.instance;
        if (crew == null || player == null) return;
        var p = player.Transform.Position;
        var right = new Vector3(5, 5, 0);
        var left = new Vector3(-5, 5, 0);
        if (IsLow)
        {
            Instantiate(crew, p + right, Quaternion.Identity);
            Mirror(Instantiate(crew, p + left, Quaternion.Identity));
        }
        else if (Random.Range(0, 2) == 1) Mirror(Instantiate(crew, p + left, Quaternion.Identity));
        else Instantiate(crew, p + right, Quaternion.Identity);
    }

    static void Mirror(GameObject go)
    {
        var s = go.Transform.LocalScale;
        go.Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
    }

    /// <summary>The stage-1 dash at the player, faster at low HP.</summary>
    public IEnumerator<Wait> move()
    {
        var player = Player.instance;
        bool fast = IsLow;
        foreach (var w in Dash(Aim(player), fast ? moveSpeed * 1.5f : moveSpeed, null, SingleBody)) yield return w;
    }
}
