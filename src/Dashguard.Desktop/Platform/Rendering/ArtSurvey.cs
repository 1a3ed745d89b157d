using Dashguard.Core;
using Dashguard.Desktop.Assets;
using Image = Dashguard.Core.Image;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// A renderer that draws nothing: it works out, as <see cref="RaylibRenderer"/> would, which emoji
/// images each frame needs (the art size a sprite, a particle or a screen image comes out at, and
/// whether it is drawn with its outline baked on), and has the art library make each one the first
/// time it is needed, so it is in the cache when the window's renderer first draws it. A worker
/// plays a scene ahead of the player headless with this as its renderer (see
/// <c>Runner.SurveyArt</c>): the window's frames then read ready images and only upload them, where
/// rasterising an SVG and preparing its pixels took 10 to 50 ms of a frame.
/// </summary>
/// <remarks>
/// A guess that misses costs what it cost before (the renderer makes what is not ready); one that
/// is never drawn costs a cache file. The sizes follow the renderer's own: a change there that this
/// does not follow only brings the making back into the frame.
/// </remarks>
internal sealed class ArtSurvey : IRenderer
{
    readonly ArtLibrary art;
    readonly HashSet<(string CodePoints, int Bucket, bool Outlined)> seen = new();
    readonly ClipSet[] clips = new ClipSet[2];

    public ArtSurvey(ArtLibrary art) => this.art = art;

    /// <summary>Images asked of the art library so far (each art size and kind once).</summary>
    public int Asked => seen.Count;

    /// <summary>Set to stop making art (the scene it was for is gone): frames after it only look.</summary>
    public volatile bool Stopped;

    public void Draw(Engine engine)
    {
        var d = engine.Drawables;
        if (engine.MainCamera is { } cam)
        {
            var worldToTarget = Affine2.LogicalToTarget.After(Affine2.FromMatrix(cam.ViewMatrix));
            var items = d.WorldOrder();
            for (int i = 0; i < items.Length; i++)
            {
                switch (items[i])
                {
                    case SpriteRenderer sr: Sprite(sr, worldToTarget); break;
                    case ParticleEmitter p: Particles(p, worldToTarget); break;
                    case Canvas cv: Canvas(d, cv, worldToTarget); break;
                }
            }
        }
        var screens = d.ScreenOrder();
        for (int i = 0; i < screens.Count; i++) Canvas(d, screens[i], Affine2.LogicalToTarget);
    }

    void Sprite(SpriteRenderer sr, in Affine2 worldToTarget)
    {
        var sprite = sr.Sprite!;
        if (!sprite.IsEmoji || Rgba.From(sr.Color).A == 0) return;
        var m = worldToTarget.After(Affine2.FromMatrix(sr.DrawMatrix));
        float across = MathF.Max(m.ScaleX, m.ScaleY);
        string cp = sprite.Key[6..];
        if (RaylibRenderer.BakesOutline(sr))
        {
            // The picture over its shadow, baked into one image (its bled picture is what it is made from).
            Need(cp, across, outlined: true);
            return;
        }
        // A shadow drawn as two copies of the picture, each grown a little.
        if (sr.Outline)
        {
            Need(cp, across * RaylibRenderer.ShadowOuter, outlined: false);
            Need(cp, across * RaylibRenderer.ShadowInner, outlined: false);
        }
        Need(cp, across, outlined: false);
    }

    void Particles(ParticleEmitter pe, in Affine2 worldToTarget)
    {
        if (pe.Sprite is not { IsEmoji: true } sprite) return;
        var ps = pe.Particles;
        var (w, h) = RaylibRenderer.ParticleAspect(pe);
        string cp = sprite.Key[6..];
        for (int i = 0; i < ps.Length; i++)
            if (RaylibRenderer.TryPlaceParticle(pe, ps[i], w, h, out _, out var local))
            {
                var m = worldToTarget.After(local);
                Need(cp, MathF.Max(m.ScaleX, m.ScaleY), outlined: false);
            }
    }

    void Canvas(Drawables d, Canvas canvas, in Affine2 canvasToTarget)
    {
        var list = d.GraphicsOf(canvas);
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Image { Sprite: { IsEmoji: true } sprite } img || img.Rect == null || Rgba.From(img.Color).A == 0) continue;
            var rect = img.Rect.LocalRect;
            if (Geometry.FillClips(img.Fill, img.FillAmount, img.FillFromEnd, rect.Min.X, rect.Min.Y, rect.Max.X, rect.Max.Y, clips) == 0) continue;
            var m = canvasToTarget.After(Affine2.FromMatrix(img.Transform.WorldMatrix));
            Need(sprite.Key[6..], MathF.Max(m.ScaleX * MathF.Abs(rect.Max.X - rect.Min.X), m.ScaleY * MathF.Abs(rect.Max.Y - rect.Min.Y)), outlined: false);
        }
    }

    void Need(string cp, float pixelsAcross, bool outlined)
    {
        int size = RaylibRenderer.ArtSizeFor(pixelsAcross);
        if (Stopped || !seen.Add((cp, size, outlined))) return;
        if (!outlined) art.EnsurePrepared(cp, size, EmojiAtlas.PreparedKind, EmojiAtlas.Bled);
        // Made as the renderer makes it: from the bled picture of its size.
        else art.EnsurePrepared(cp, size, RaylibRenderer.OutlinedKind, size + 2 * RaylibRenderer.OutlineMargins(size).Side,
            () => art.GetPrepared(cp, size, EmojiAtlas.PreparedKind, EmojiAtlas.Bled), RaylibRenderer.BakeOutlined);
    }
}
