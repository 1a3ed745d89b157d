/*
 * Plays three stage 1 scenes under a bot for sixty simulated seconds each and checks that nothing
 * breaks and that the bot scores more than five kills. The host is built by hand here, so the
 * character number reaches the run only through the bot, and isFirst must be stored before the
 * scene loads.
 */
using Dashguard.Core;

namespace Dashguard.Game.Tests.Scenes;

public class Stage1PlayTests
{
    [Theory]
    [InlineData("Main_EZ", 0)]
    [InlineData("Main", 3)]
    [InlineData("Main_H", 5)]
    public void The_bot_plays_a_minute_of_stage_1_without_a_fault(string scene, int character)
    {
        GameStatics.Reset();
        var bot = new AutoPlayer(character);
        var host = new HeadlessHost(seed: 7, input: bot);
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Prefs.SetInt("isFirst", 1);
        host.Load(scene);
        host.RunSeconds(60);
        // Failing on the logged line itself puts the first error's text into the test report.
        foreach (var l in host.Engine.Log.Lines) if (l.StartsWith("error")) Assert.Fail(l);
        Assert.Equal(0, host.ExceptionCount);
        System.Console.WriteLine($"{scene}: kills {ScoreMgr.instance!.killedOni}, heads {ScoreMgr.instance.headshot}, combo {ScoreMgr.instance.maxCombo}, score {ScoreMgr.instance.score}, hearts {HeartManager.instance!.heartCount}, girl {girl.instance!.hp!.Value}, taps {bot.Taps}");
        Assert.NotNull(Player.instance);
        Assert.True(ScoreMgr.instance!.killedOni > 5, $"kills {ScoreMgr.instance.killedOni}");
    }
}
