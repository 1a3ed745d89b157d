using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game;

/// <summary>The stage select's way to the day's challenge: its name and the time left in the day; a press opens the challenge.</summary>
public sealed class DailyButton : Behaviour
{
    public Text? timeLeft;

    protected override void Start() => GooglePlayManager.instance?.online?.RequestDaily();

    protected override void Update()
    {
        if (timeLeft == null) return;
        var ends = GooglePlayManager.instance?.online?.Daily?.EndsUtc ?? DateTime.UtcNow.Date.AddDays(1);
        timeLeft.Value = WorldTexts.Fill(WorldTexts.DailyLeft, WorldTexts.HoursMinutes(ends - DateTime.UtcNow));
    }

    public void Open()
    {
        SoundManager.instance?.select();
        DailyPanel.Open(Engine, Engine.FindObjectOfType<ScrollScript>()?.targetIndex ?? 0);
    }
}
