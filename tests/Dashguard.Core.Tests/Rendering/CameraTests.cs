/*
 * Checks how the camera maps between screen and world and in which order the engine hands out its
 * drawables. The mapping is tried on a lone camera in three ways: screen to world, back again, and
 * through ViewMatrix. The draw order is read from Drawables.WorldOrder and compared with a plain
 * sort, also after orders change and new objects arrive.
 */
using System.Numerics;

namespace Dashguard.Core.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The view size is half the height in world units: at size 5, 450 pixels make 5 units, so one
    /// unit is 90 pixels and the 800 to the side make 8.89. World y grows downwards, as on the
    /// screen. At a tilt of 90 the right edge therefore lands on +y.
    /// </summary>
    [Theory]
    // camera x, y, view size, tilt, screen point -> world point
    [InlineData(0, 0, 5, 0, 800, 450, 0, 0)]
    [InlineData(0, 0, 5, 0, 0, 0, -8.888889f, -5)]
    [InlineData(0, 0, 5, 0, 1600, 900, 8.888889f, 5)]
    [InlineData(10, 2, 5, 0, 800, 900, 10, 7)]
    [InlineData(0, 0, 8, 0, 800, 0, 0, -8)]
    [InlineData(0, 0, 5, 90, 1600, 450, 0, 8.888889f)]
    [InlineData(3, 0, 5, 180, 800, 900, 3, -5)]
    public void Screen_points_map_to_world_points_under_view_size_and_tilt(float cx, float cy, float size, float tilt, float sx, float sy, float wx, float wy)
    {
        var go = new GameObject("cam");
        go.Transform.Position = new Vector3(cx, cy, -10);
        go.Transform.LocalRotation = Euler.Z(tilt);
        var cam = go.AddComponent(new Camera { OrthographicSize = size });
        var w = cam.ScreenToWorld(new Vector2(sx, sy));
        Assert.Equal(wx, w.X, 3);
        Assert.Equal(wy, w.Y, 3);
        var back = cam.WorldToScreen(w);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
        // ViewMatrix leads straight to pixels, so it must agree with WorldToScreen.
        var viaMatrix = Vector3.Transform(new Vector3(w, 0), cam.ViewMatrix);
        Assert.Equal(sx, viaMatrix.X, 2);
        Assert.Equal(sy, viaMatrix.Y, 2);
    }

    [Fact]
    public void Draw_order_is_by_sorting_order_then_creation()
    {
        SpriteRenderer a = null!, b = null!, c = null!;
        var host = Fixture.WithScene(s =>
        {
            // a and c share order 5, so the earlier a must come first, while the hidden one must
            // be left out entirely.
            a = s.Add("a").AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f479"), SortingOrder = 5 });
            b = s.Add("b").AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f479"), SortingOrder = -1 });
            c = s.Add("c").AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f479"), SortingOrder = 5 });
            s.Add("hidden").AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f479"), Visible = false });
        });
        var order = host.Engine.Drawables.WorldOrder().ToArray();
        Assert.Equal(new Component[] { b, a, c }, order);
    }

    [Fact]
    public void The_draw_order_follows_changed_sorting_orders_and_crowds_of_newcomers()
    {
        var host = Fixture.WithScene(_ => { });
        var rng = new GameRandom(4);
        var all = new List<SpriteRenderer>();
        void Add(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // The renderer is attached before the object is registered, and no scene is
                // involved.
                var go = new GameObject("s");
                all.Add(go.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f479"), SortingOrder = rng.Range(-5, 6) }));
                host.Engine.Register(go);
            }
        }
        void Check()
        {
            // The serial settles ties, which are plentiful: 300 sprites share the eleven orders
            // from -5 to 5.
            var expected = all.OrderBy(r => r.SortingOrder).ThenBy(r => r.GameObject.serial).Cast<Component>().ToArray();
            Assert.Equal(expected, host.Engine.Drawables.WorldOrder().ToArray());
        }
        Add(300);
        Check();
        // A few change places, then a stage's worth arrives at once.
        for (int i = 0; i < 5; i++) all[rng.Range(0, all.Count)].SortingOrder = rng.Range(-8, 8);
        // The changed orders may lie outside the first range, from -8 to 7, so sprites can move to
        // either end.
        Check();
        Add(3);
        Check();
        // 500 join 303, so the newcomers outnumber those already in order.
        Add(500);
        Check();
    }
}
