/*
 * Checks what hurts the girl, how the run ends when her bar is empty, and what her speech balloon
 * says. Attackers places demons whose zone already covers them, so their blows land from the first
 * tick without any walking. The end of the run is counted through GameOver.Started, which must
 * stay at 1 however many blows follow. The balloon tests set the language code and read the text
 * component directly.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Tests.Demons;

public class GirlTests
{
    /// <summary>
    /// Runs before each test case, so one case's finished run cannot leak into the next.
    /// </summary>
    public GirlTests() => Singletons.ResetAll();

    /// <summary>Demons that are inside their attack zone from the start, so all of them attack in the first frame.</summary>
    static List<oniMove> Attackers(StageScene st, params int[] kinds)
    {
        // Hovering demons need no landing, and they may share one spot because demons do not
        // collide with each other.
        var list = new List<oniMove>();
        foreach (var kind in kinds)
            list.Add(DemonKit.Place(st, DemonKit.Demon(kind, o => { o.minX = -100; o.maxX = 100; }, hovering: true), new Vector2(-4, 0)));
        return list;
    }

    [Fact]
    public void Two_demons_attacking_in_the_same_frame_lower_the_bar_by_both_blows()
    {
        var st = new StageScene();
        Attackers(st, 2, 3);
        st.Host.Tick();
        // Kind 2 hits for 20 and kind 3 for 5, so the full bar of 100 drops to 75; a lost update
        // would leave 80 or 95.
        Assert.Equal(75f, st.GirlHealth.Value);
        Assert.Equal("girlhit", st.Girl.anim!.CurrentState);
        st.RunFor(1.05);
        Assert.Equal("girlAnim", st.Girl.anim.CurrentState);
    }

    /// <summary>
    /// In the first row one blow of 20 empties the bar and a second lands in the same frame. In the
    /// next, two blows of 5 from one demon are needed, hence 1.6 s. In the last, only both blows
    /// together reach zero.
    /// </summary>
    [Theory]
    [InlineData(20f, new[] { 2, 2 }, 0.1)]
    [InlineData(10f, new[] { 3 }, 1.6)]
    [InlineData(25f, new[] { 2, 3 }, 0.1)]
    public void The_blow_that_empties_the_bar_ends_the_run_once(float health, int[] kinds, double seconds)
    {
        var st = new StageScene();
        var player = st.SpawnPlayer();
        st.GirlHealth.Value = health;
        Attackers(st, kinds);
        st.RunFor(seconds);
        Assert.Equal(0f, st.GirlHealth.Value);
        Assert.True(st.Director.isGameOver);
        Assert.True(player.isGameOver);
        Assert.Equal(1, st.GameOver.Started);
        // The demons go on attacking through the slow motion of the end.
        st.Host.RunSeconds(4);
        Assert.Equal(1, st.GameOver.Started);
        Assert.Equal(0, st.Host.ExceptionCount);
    }

    [Fact]
    public void A_blow_after_the_run_ended_otherwise_starts_no_second_end()
    {
        var st = new StageScene();
        // Realdie has already started the end, so the blow may still empty the bar but must not
        // start another.
        st.SpawnPlayer().Realdie();
        st.GirlHealth.Value = 5;
        Attackers(st, 1);
        st.Host.Run(3);
        Assert.Equal(0f, st.GirlHealth.Value);
        Assert.Equal(1, st.GameOver.Started);
    }

    [Fact]
    public void A_damaging_object_hurts_her_by_ten()
    {
        var st = new StageScene();
        var shot = new GameObject("Shot", null, st.Girl.Transform.Position) { Tag = "damage" };
        // Without gravity the shot stays on her for the tick in which the contact is found.
        shot.AddComponent(new Body { GravityScale = 0 });
        shot.AddComponent(new CircleCollider { Radius = 0.2f, IsTrigger = true });
        st.Engine.Register(shot);
        st.Host.Tick();
        Assert.Equal(90f, st.GirlHealth.Value);
    }

    [Theory]
    [InlineData(0, "Ouch!")]
    [InlineData(1, "아얏!")]
    [InlineData(2, "アヤッ!")]
    [InlineData(5, "line")]
    public void A_hit_shows_her_cry_in_the_players_language_in_the_balloon(int language, string cry)
    {
        var st = new StageScene();
        // The balloon's line lists are empty here, so it starts under a code that belongs to none
        // of the three languages.
        st.Language.isKor = 3;
        var text = new GameObject("BalloonText").AddComponent(new Text());
        st.Engine.Register(new GameObject("Balloon").With(new girlText { text = text, destroyDelay = 100 }));
        st.Host.Tick();
        // A known text shows whether the hit wrote anything: code 5 has no cry, so the line stays.
        text.Value = "line";
        st.Language.isKor = language;
        // The cry is written in the coroutine's first stretch, which runs on starting, so no tick
        // is needed before the check.
        st.Girl.StartCoroutine(st.Girl.hitted(1));
        Assert.Equal(cry, text.Value);
    }

    /// <summary>
    /// Each list holds a single line, which makes the pick certain. An unknown code such as 9
    /// blanks the placed text instead of keeping it.
    /// </summary>
    [Theory]
    [InlineData(0, "hello")]
    [InlineData(1, "안녕")]
    [InlineData(2, "こんにちは")]
    [InlineData(9, "")]
    public void A_balloon_says_one_of_its_lines_in_the_players_language_and_goes(int language, string line)
    {
        var st = new StageScene();
        st.Language.isKor = language;
        var text = new GameObject("BalloonText").AddComponent(new Text { Value = "placed" });
        var balloon = st.Engine.Register(new GameObject("Balloon").With(new girlText
        {
            text = text, destroyDelay = 2,
            texts = { "안녕" }, textseng = { "hello" }, textsjap = { "こんにちは" },
        }));
        st.Host.Tick();
        Assert.Equal(line, text.Value);
        st.RunFor(2.05);
        Assert.True(balloon.IsDestroyed);
    }
}
