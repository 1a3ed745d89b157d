using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// Puts the chosen character's power on the stage: once the character is in play it reveals the
/// gauge (characters 1 and 3) or the rage control (character 6), dresses the gauge for that
/// character, keeps the power effects on the character, and lets the R key start the rage.
/// </summary>
public sealed class PowerControls : Behaviour
{
    /// <summary>The solmire / barrier gauge on the HUD, hidden until a character that has one is chosen.</summary>
    public GameObject? gauge;
    /// <summary>The gauge's caption.</summary>
    public TextCtrl? gaugeLabel;
    /// <summary>The gauge's fill, coloured for the character's power.</summary>
    public Image? gaugeFill;
    public Color solmireColor = new(1f, 0.45f, 0.12f);
    public Color barrierColor = new(0.25f, 0.8f, 1f);
    /// <summary>The rage bar and its button, hidden unless character 6 is chosen.</summary>
    public GameObject? rageControls;
    /// <summary>Carries the power effects along with the character.</summary>
    public Transform? follower;
    /// <summary>Character 1's flames, shown during the fire phase.</summary>
    public GameObject? flames;
    /// <summary>Character 3's water, shown while the barrier is up.</summary>
    public GameObject? water;
    /// <summary>The anger mark over character 6 during the rage.</summary>
    public GameObject? angerMark;
    public solmire? gaugePower;
    public quenna? ragePower;
    /// <summary>The character's colour pulses towards this during the rage.</summary>
    public Color rageTint = new(1f, 0.3f, 0.75f);

    Player? player;
    SpriteRenderer? playerSprite;
    bool tinted;

    /// <summary>The character that was revealed for, or -1 while the character select is open.</summary>
    public int Character => player?.playerIndex ?? -1;

    protected override void Update()
    {
        var p = player;
        if (p == null)
        {
            p = Player.instance;
            if (p == null) return;
            Reveal(p);
        }
        else if (p.GameObject.IsDestroyed)
        {
            // The character is gone (the run ended); the effects must not linger where it died.
            follower?.GameObject.SetActive(false);
            return;
        }

        if (follower != null) follower.Position = p.Transform.Position;
        if (p.playerIndex == 6 && ragePower != null) Rage();
    }

    void Reveal(Player p)
    {
        player = p;
        playerSprite = p.GetComponent<SpriteRenderer>();
        int k = p.playerIndex;
        bool hasGauge = k == 1 || k == 3;
        gauge?.SetActive(hasGauge);
        rageControls?.SetActive(k == 6);
        if (gaugePower != null && hasGauge) gaugePower.fire = k == 3 ? water : flames;
        if (gaugeFill != null) gaugeFill.Color = k == 3 ? barrierColor : solmireColor;
        if (gaugeLabel != null)
        {
            if (k == 3) { gaugeLabel.kor = "보호막"; gaugeLabel.eng = "Barrier"; gaugeLabel.jap = "バリア"; }
            else { gaugeLabel.kor = "솔마이어"; gaugeLabel.eng = "Solmire"; gaugeLabel.jap = "ソルマイア"; }
        }
    }

    void Rage()
    {
        var r = ragePower!;
        // Paused or still choosing, the key is ignored as the covered button would be.
        if (Time.Scale > 0 && (Input.KeyDown(Key.R) || Input.PadDown(PadButton.RightShoulder))) r.Rage();
        if (angerMark != null && angerMark.ActiveSelf != r.isRage) angerMark.SetActive(r.isRage);
        if (playerSprite == null) return;
        if (r.isRage)
        {
            // Only the hue pulses: the alpha belongs to the invulnerability blink.
            // Calmer flashes: one slow, shallow pulse a second instead of three full ones.
            bool gentle = Engine.Presentation.GentleFlashes;
            float k = gentle
                ? 0.25f + 0.25f * DetMath.Sin((float)(Time.Now * Math.PI * 2))
                : 0.5f + 0.5f * DetMath.Sin((float)(Time.Now * Math.PI * 2 * 3));
            var c = playerSprite.Color;
            playerSprite.Color = new Color(1f, 1f + (rageTint.g - 1f) * k, 1f + (rageTint.b - 1f) * k, c.a);
            tinted = true;
        }
        else if (tinted)
        {
            playerSprite.Color = Color.White.WithAlpha(playerSprite.Color.a);
            tinted = false;
        }
    }
}
