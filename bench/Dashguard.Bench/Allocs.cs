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
            // Twice: the first may fill caches.
            for (int k = 0; k < 2; k++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                var go = canvas != null && name.EndsWith("pop") ? host.Engine.Instantiate(template, canvas.Transform) : host.Engine.Instantiate(template, new Vector3(-5, 2, 0), Quaternion.Identity);
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                host.Tick();
                long b2 = GC.GetAllocatedBytesForCurrentThread();
                host.Run(120);
                long b3 = GC.GetAllocatedBytesForCurrentThread();
                if (k == 1) Console.WriteLine($"{name}: made {b1 - b0} B, first frame {b2 - b1} B, next 120 frames {b3 - b2} B");
            }
        }
    }
}
