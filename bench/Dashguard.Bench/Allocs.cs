using System.Numerics;
using Dashguard.Core;
using Dashguard.Game;
using Dashguard.Game.Scenes;

/// <summary>Bytes each kind of thing a busy frame makes costs, one at a time on a live stage.</summary>
static class Allocs
{
    public static void Run()
    {
        var host = new HeadlessHost(seed: 1);
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Scenes.Register("Quiet", s => s.Add(Canvas.CreateWorld("World", new Vector2(4000, 2000), 0.01f, 60)));
        host.Load("Quiet");
        host.Run(60);
        var t = TempleField.Hard;
        var canvas = host.Engine.Find("World");
        var list = new (string, Template)[]
        {
            ("slash effect", StageTemplates.SlashEffect), ("head effect", StageTemplates.HeadEffect), ("body effect", StageTemplates.BodyEffect),
            ("blood burst", StageTemplates.BloodBurst), ("dash puff", StageTemplates.JumpPuff), ("head pop", StageTemplates.HeadPop),
            ("combo pop", StageTemplates.ComboPop), ("ogre", DemonTemplates.Walker(DemonTemplates.Ogre, true, t)), ("goblin", DemonTemplates.Walker(DemonTemplates.Goblin, false, t)),
        };
        foreach (var (name, template) in list)
        {
            // Twice: the first is built (and may fill caches), the second comes from the pool when
            // the template is pooled. A demon lives on, so it is destroyed before the second.
            var made = new long[2];
            var makeMs = new double[2];
            long first = 0, later = 0;
            for (int k = 0; k < 2; k++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                var go = canvas != null && name.EndsWith("pop", StringComparison.Ordinal) ? host.Engine.Instantiate(template, canvas.Transform) : host.Engine.Instantiate(template, new Vector3(-5, 2, 0), Quaternion.Identity);
                makeMs[k] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                host.Tick();
                long b2 = GC.GetAllocatedBytesForCurrentThread();
                host.Run(120);
                long b3 = GC.GetAllocatedBytesForCurrentThread();
                made[k] = b1 - b0;
                if (k == 1) { first = b2 - b1; later = b3 - b2; }
                if (go.IsLive) host.Engine.Destroy(go);
                host.Run(2);
            }
            Console.WriteLine($"{name}: made {made[0]} B in {makeMs[0]:F2} ms, made again {made[1]} B in {makeMs[1]:F3} ms{(template.Pooled ? " (pooled)" : "")}, first frame {first} B, next 120 frames {later} B");
        }
    }
}
