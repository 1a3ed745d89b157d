/*
 * Plays out the hazards of the Main2 stage against the real engine, physics and singletons. Small
 * helpers place one hazard and hand back its scripts; each test then parks the character clear of
 * it, lets a tick pass, sets the dash or invulnerability flags and moves the character onto it, so
 * the contact starts in a known tick. Results are read from hearts, score, the game-over flag and
 * whether objects are still live. An object may be marked as destroying before it stops being
 * live, so checks for removal accept either state.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Scenes;
using Dashguard.Game.Tests.Scenes;

namespace Dashguard.Game.Tests.Demons;

/// <summary>The hazards of Tessaro Mountain in the real stage scene: cocoons and their captives, hanging spiders, web strands.</summary>
public class SpiderStageTests
{
    static RealStage Stage()
    {
        var st = new RealStage("Main2");
        st.HoldTimetable();
        return st;
    }

    /// <summary>
    /// Gives the holder 40 ticks to land and fails here if it has not, so a higher starting point
    /// needs more ticks. Read the cocoon's position only after this returns, since the fall moves
    /// it.
    /// </summary>
    static (oniMove holder, silkScript cocoon) Holder(RealStage st, bool fromLeft, Vector2 at)
    {
        var go = st.Place(DemonTemplates.CocoonHolder(fromLeft, TessaroMountain.Normal), at);
        st.Host.Run(40);
        var holder = go.GetComponent<oniMove>()!;
        Assert.True(holder.canGo, "the holder never landed");
        return (holder, holder.silkScript!.GetComponent<silkScript>()!);
    }

    // ------------------------------------------------------------------ cocoons

    [Theory]
    // how the character meets the cocoon: a dash, a touch, a touch while invulnerable
    [InlineData("dash", 3, true)]
    [InlineData("touch", 2, false)]
    [InlineData("invulnerable", 3, false)]
    public void A_dash_into_a_cocoon_kills_the_captive_and_ends_the_run_with_hearts_left_a_touch_only_hurts(string how, int hearts, bool over)
    {
        using var st = Stage();
        var (holder, cocoon) = Holder(st, true, new Vector2(-16, -2.6f));
        var at = StageScene.XY(cocoon.GameObject);
        // Three units above the cocoon is out of contact. The flags are set before the move, so
        // they are already in force when the touch is handled.
        st.Hold(at + new Vector2(0, 3));
        st.Host.Tick();
        if (how == "invulnerable") st.Player.isSuper = true;
        st.Player.isattack = how == "dash";
        st.Player.Transform.Position = new Vector3(at, 0);
        st.Host.Tick();

        Assert.Equal(hearts, st.Hearts);
        Assert.Equal(over, st.Over);
        // No captive may appear in any of the cases: a dash kills it inside the cocoon, and a
        // touch leaves it there.
        Assert.Equal(0, st.Count("captive"));
        // The cocoon must survive exactly when the run goes on, so only the dash row expects it
        // gone.
        Assert.Equal(!over, cocoon.GameObject.IsLive && !cocoon.GameObject.IsDestroying);
        Assert.False(holder.GameObject.IsDestroying);
    }

    [Theory]
    [InlineData(true, -1)]
    [InlineData(false, 1)]
    public void Killing_the_holder_frees_the_captive_who_runs_off_the_near_edge_and_is_gone_three_units_past_it(bool fromLeft, int way)
    {
        using var st = Stage();
        // The two starting places lie on either side of x = -6.5, and the captive is expected to
        // run away from that line: left from -14, right from 1.
        var (holder, cocoon) = Holder(st, fromLeft, new Vector2(fromLeft ? -14 : 1, -2.6f));
        int score = ScoreMgr.instance!.score;
        holder.hp = 1;
        holder.die(false, false);
        st.Host.Tick();

        Assert.True(holder.GameObject.IsDestroying || !holder.GameObject.IsLive);
        Assert.Equal(score + 300, ScoreMgr.instance.score);
        Assert.False(st.Over);
        var captive = st.Engine.FindObjectOfType<wifeEscape>()!;
        Assert.True(st.Host.RunUntil(() => !captive.isStop, 120), "the captive never landed");
        float x0 = captive.Transform.Position.X;
        st.Host.Run(10);
        // Compares the sign of the movement over ten ticks, so a captive that stands still gives 0
        // and fails too.
        Assert.Equal(way, Math.Sign(captive.Transform.Position.X - x0));

        var edge = way < 0 ? st.Engine.Find("Min")!.Transform.Position.X - 3 : st.Engine.Find("Max")!.Transform.Position.X + 3;
        Assert.True(st.Host.RunUntil(() => captive.GameObject.IsDestroying || !captive.GameObject.IsLive, 3000));
        // The captive moves in whole steps and can overshoot the limit slightly before it is
        // removed, hence the 0.2 allowance.
        Assert.InRange(MathF.Abs(captive.Transform.Position.X - edge), 0, 0.2f);
        Assert.Equal(0, st.Host.ExceptionCount);
    }

    [Fact]
    public void A_captive_landing_exactly_on_the_axis_runs_towards_plus_x()
    {
        using var st = Stage();
        var go = new GameObject("captive", null, new Vector3(-6.5f, -2.5f, 0));
        go.AddComponent(new Body());
        go.AddComponent(new BoxCollider { Size = new Vector2(0.6f, 0.85f), IsTrigger = true });
        var captive = go.AddComponent(new wifeEscape { Axis = -6.5f, speed = 4 });
        st.Engine.Register(go);
        Assert.True(st.Host.RunUntil(() => !captive.isStop, 120));
        // Puts x back on the axis at the landed height, so the run is measured from the exact tie
        // between left and right.
        go.Transform.Position = new Vector3(-6.5f, go.Transform.Position.Y, 0);
        st.Host.Run(5);
        Assert.True(go.Transform.Position.X > -6.5f);
    }

    // ------------------------------------------------------------------ hanging spiders

    static SpiderScript Spider(RealStage st, float maxDown, params float[] moves)
    {
        // Replaces the random moves with the given ones, so a single offset leaves the random
        // choice one outcome. An attack delay of 1000 seconds keeps attacks out of the roughly 20
        // seconds these tests run.
        var go = st.Place(DemonTemplates.HangingSpider("spider", maxDown, TessaroMountain.Normal), new Vector2(-12, 13.6f));
        var spider = go.GetComponent<SpiderScript>()!;
        spider.randomMovingTr = moves.ToList();
        spider.attackDelay = 1000;
        return spider;
    }

    /// <summary>
    /// From a start at y = 13.6 the descent ends at 6.0 and the lowest point is 13.6 - maxDown.
    /// With maxDown 10 that is 3.6, so moves are held between 3.6 and 6.0. With maxDown 4 it is
    /// 9.6, above the descent's end, and the lowest point wins whichever way the move goes.
    /// </summary>
    [Theory]
    // maxDown, the one offset a move may take, where the spider ends up
    [InlineData(10f, 100f, 6.0f)]    // up past the end of its descent: exactly there
    [InlineData(10f, -100f, 3.6f)]   // down past its lowest point: exactly there
    [InlineData(4f, -1f, 9.6f)]      // the lowest point above the descent's end: every move ends there
    [InlineData(4f, 1f, 9.6f)]
    public void A_spider_descends_then_moves_only_up_and_down_between_the_end_of_its_descent_and_its_lowest_point(float maxDown, float move, float settles)
    {
        using var st = Stage();
        var spider = Spider(st, maxDown, move);
        st.Host.Tick();
        st.Host.RunUntil(() => st.Engine.Time.Now > 0.05 + spider.startDownTime, 600);
        Assert.Equal(13.6f - spider.startDown, spider.StartPos.Y, 3);
        Assert.Equal(13.6f - maxDown, spider.EndPos.Y, 3);
        st.Host.RunSeconds(20);
        var p = spider.Transform.Position;
        Assert.Equal(-12f, p.X, 4);
        Assert.Equal(settles, p.Y, 3);
        Assert.Equal(0, st.Host.ExceptionCount);
    }

    [Fact]
    public void A_spider_drops_its_venom_every_attack_delay_and_the_venom_hurts_the_girl_it_lands_on()
    {
        using var st = Stage();
        var go = st.Place(DemonTemplates.HangingSpider("spider", 9f, TessaroMountain.Normal), new Vector2(-6.5f, 13.6f));
        var spider = go.GetComponent<SpiderScript>()!;
        spider.randomMovingTr.Clear();
        spider.attackDelay = 2;
        // Keeps the character well away from x = -6.5, where the venom falls.
        st.Hold(new Vector2(10, 6));
        var girlHp = girl.instance!.hp!;
        float before = girlHp.Value;
        int drops = 0;
        GameObject? last = null;
        for (int i = 0; i < 60 * 7; i++)
        {
            st.Host.Tick();
            var v = st.Engine.Find("venom");
            // The same venom is found on many ticks while it falls; remembering the last one
            // counts it once.
            if (v != null && v != last) { drops++; last = v; }
        }
        // One drop at 2 s, one at 4.5 s (the 0.5 s of the attack state), one at 7 s.
        Assert.InRange(drops, 2, 3);
        Assert.True(girlHp.Value <= before - 10, $"the girl still has {girlHp.Value} of {before}");
    }

    // ------------------------------------------------------------------ webs

    static (GameObject launcher, WebCol strand) Launcher(RealStage st, Vector2 at, bool red = false)
    {
        var go = st.Place(SkelnTemplates.Web(TessaroMountain.Normal, red), at);
        return (go, go.GetComponentInChildren<WebCol>()!);
    }

    [Fact]
    public void A_launcher_fades_in_aims_once_at_the_player_and_grows_its_line_towards_where_the_player_was()
    {
        using var st = Stage();
        st.Hold(new Vector2(-2, 5));
        var (launcher, strand) = Launcher(st, new Vector2(-8, 1));
        var web = launcher.GetComponent<WebScript>()!;
        st.Host.Run(40);
        Assert.False(web.once);
        Assert.InRange(web.color.a, 0.7f, 0.99f);
        st.Host.Run(15);
        Assert.True(web.once);
        st.Host.RunSeconds(web.beforeAttackDelay + 0.05f);
        // The line extends along the strand's local minus y, so pointing it along (6, 4) takes a
        // turn of about 123.7 degrees. The remainder of a negative number is negative in C#, so
        // the checks add 360 and take it again to land in 0 to 360.
        float aim = 180 - web.getAngle(-8, 1, -2, 5);
        Assert.Equal(((aim % 360) + 360) % 360, strand.Transform.EulerAngles.Z, 1);
        // Moves the player after the aim is taken; the angle must stay the same while the line
        // keeps growing.
        st.Hold(new Vector2(-15, 6));
        float length = strand.Transform.LocalScale.Y;
        st.Host.RunSeconds(1);
        Assert.Equal(((aim % 360) + 360) % 360, strand.Transform.EulerAngles.Z, 1);
        Assert.InRange(strand.Transform.LocalScale.Y - length, 0.8f * TessaroMountain.Normal.WebGrowth, 1.1f * TessaroMountain.Normal.WebGrowth);
        // The far end of the line lies on the way to where the player was.
        var tip = Vector3.Transform(new Vector3(0, -1, 0), strand.Transform.WorldMatrix);
        // (6, 4) is the player's old place minus the launcher's, (-2, 5) - (-8, 1). A dot product
        // above 0.999 allows under three degrees of error.
        var toPlayer = Vector2.Normalize(new Vector2(6, 4));
        var toTip = Vector2.Normalize(new Vector2(tip.X + 8, tip.Y - 1));
        Assert.True(Vector2.Dot(toPlayer, toTip) > 0.999f);
    }

    [Theory]
    // how the character meets an active strand: hearts after, whether the strand is gone
    [InlineData("dash", 3, true)]
    [InlineData("touch", 2, false)]
    [InlineData("invulnerable", 3, false)]
    [InlineData("after the run", 3, false)]
    public void A_dash_cuts_a_strand_for_free_a_touch_hurts_except_while_invulnerable_or_after_the_run(string how, int hearts, bool cut)
    {
        using var st = Stage();
        // The player stands five units straight above the launcher, so the strand grows upwards
        // and, at just over 3 long, has not reached the player yet.
        st.Hold(new Vector2(-8, 6));
        var (launcher, strand) = Launcher(st, new Vector2(-8, 1));
        st.Host.RunUntil(() => strand.Transform.LocalScale.Y > 3, 600);
        // The strand runs from local y 0 to -1, so -0.5 is its middle whatever its length.
        var mid = Vector3.Transform(new Vector3(0, -0.5f, 0), strand.Transform.WorldMatrix);
        if (how == "after the run") GameManager.instance!.isGameOver = true;
        st.Hold(new Vector2(mid.X + 3, mid.Y));
        st.Host.Tick();
        if (how == "invulnerable") st.Player.isSuper = true;
        st.Player.isattack = how == "dash";
        st.Player.Transform.Position = new Vector3(mid.X, mid.Y, 0);
        st.Host.Tick();

        Assert.Equal(hearts, st.Hearts);
        Assert.Equal(cut, strand.GameObject.IsDestroying || !strand.GameObject.IsLive);
        if (cut)
        {
            // The launcher fades out and goes by itself.
            Assert.True(st.Host.RunUntil(() => !launcher.IsLive, 400));
        }
        Assert.Equal(0, st.Host.ExceptionCount);
    }

    [Fact]
    public void A_spread_strand_is_harmless_and_uncuttable_while_it_fades_in_then_hurts_like_any_other()
    {
        using var st = Stage();
        st.Hold(new Vector2(5, 7));
        var root = st.Place(SkelnTemplates.WebSpread(red: false), Vector2.Zero);
        var strand = root.GetComponentInChildren<WebCol>()!;
        st.Host.Tick();
        Assert.Equal("Untagged", strand.GameObject.Tag);
        var min = st.Engine.Find("Min")!.Transform.Position;
        var max = st.Engine.Find("Max")!.Transform.Position;
        Assert.InRange(strand.Transform.Position.X, min.X + 5, max.X - 5);
        Assert.InRange(strand.Transform.Position.Y, min.Y + 3, max.Y - 3);

        // Backs off four units for a tick before each meeting, so every call makes a fresh contact
        // instead of continuing the last one.
        void Meet(bool dash)
        {
            var at = StageScene.XY(strand.GameObject);
            st.Hold(at + new Vector2(0, 4));
            st.Host.Tick();
            st.Player.isattack = dash;
            st.Player.Transform.Position = new Vector3(at, 0);
            st.Host.Tick();
        }

        // Both meetings must fit inside the fade, so they come straight after the first tick,
        // while the strand is still untagged.
        Meet(dash: true);
        Meet(dash: false);
        Assert.Equal(3, st.Hearts);
        Assert.False(strand.GameObject.IsDestroying);

        st.Host.RunUntil(() => !strand.isPattern2, 200);
        Assert.Equal("damage", strand.GameObject.Tag);
        // Clears any invulnerability, which would make the touch cost nothing.
        st.Player.isSuper = false;
        Meet(dash: false);
        Assert.Equal(2, st.Hearts);
        Assert.Equal(0, st.Host.ExceptionCount);
    }
}
