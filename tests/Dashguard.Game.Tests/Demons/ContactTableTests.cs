using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;
using Dashguard.Game.Scenes;

namespace Dashguard.Game.Tests.Demons;

/// <summary>
/// Every contact the game's handlers react to still arrives with the demons on their own layer,
/// and demons no longer meet demons. Each row puts the real template's collider (or, for hazards
/// of later stages, an object built as their templates are: tag, body, trigger) on top of the other
/// and asks whether the first one's object is told of the second.
/// </summary>
public class ContactTableTests
{
    public ContactTableTests() => Singletons.ResetAll();

    static readonly StageTuning Tuning = TempleField.Normal;

    static Template Character() => StageTemplates.Character(Cast.Heroes[0]);
    static Template Ogre() => DemonTemplates.Walker(DemonTemplates.Ogre, true, Tuning);
    static Template Goblin() => DemonTemplates.Walker(DemonTemplates.Goblin, false, Tuning);
    static Template Boss() => DunmarrTemplates.Boss(Tuning);
    static Template Firestone() => StageTemplates.Firestone;
    static Template BloodBurst() => StageTemplates.BloodBurst;
    static Template DrumNote() => DunmarrTemplates.DrumNote(Tuning);

    static Template Plain(string tag, BodyType? body = null, bool solid = false) => new(tag + " thing", () =>
    {
        var go = new GameObject(tag + " thing") { Tag = tag };
        if (body != null) go.AddComponent(new Body { Type = body.Value, GravityScale = 0 });
        go.AddComponent(new BoxCollider { Size = new Vector2(1, 1), IsTrigger = !solid });
        return go;
    });

    static Template Girl() => new("girl", () =>
    {
        var go = new GameObject("girl");
        go.AddComponent(new BoxCollider { Size = new Vector2(0.8f, 1.1f), IsTrigger = true });
        go.AddComponent(new girl());
        return go;
    });

    // name: (first template, the child holding its collider ("" for the root), second template, its child, meets)
    static readonly Dictionary<string, (Func<Template> a, string aAt, Func<Template> b, string bAt, bool meets)> Rows = new()
    {
        ["character vs demon head"] = (Ogre, "head", Character, "", true),
        ["character vs demon body"] = (Ogre, "body", Character, "", true),
        ["character vs demon root"] = (Ogre, "", Character, "", true),
        ["character vs burning stone (damage)"] = (Character, "", Firestone, "", true),
        ["character vs kill zone (die)"] = (Character, "", () => Plain("die"), "", true),
        ["character vs dream"] = (Character, "", () => Plain("dream"), "", true),
        ["demon vs Ground"] = (Ogre, "", () => Plain("Ground", solid: true), "", true),
        ["demon vs kill zone (die)"] = (Ogre, "", () => Plain("die"), "", true),
        ["demon vs blood burst (explosion)"] = (Ogre, "", BloodBurst, "", true),
        ["boss head vs character"] = (Boss, "head", Character, "", true),
        ["boss body vs character"] = (Boss, "body", Character, "", true),
        ["boss head vs blood burst (explosion)"] = (Boss, "head", BloodBurst, "", true),
        ["drum note vs Ground"] = (DrumNote, "", () => Plain("Ground", solid: true), "", true),
        ["girl vs burning stone (damage)"] = (Girl, "", Firestone, "", true),
        ["girl vs demon"] = (Girl, "", Ogre, "", true),
        ["web strand (damage) vs character"] = (() => Plain("damage"), "", Character, "", true),
        ["hand trap vs character"] = (() => Plain("hand", BodyType.Kinematic), "", Character, "", true),
        ["captive vs Ground"] = (() => Plain("Untagged", BodyType.Dynamic), "", () => Plain("Ground", solid: true), "", true),
        ["demon head vs another demon's body"] = (Ogre, "head", Goblin, "body", false),
        ["demon root vs another demon's root"] = (Ogre, "", Goblin, "", false),
        ["demon head vs another demon's head"] = (Ogre, "head", Ogre, "head", false),
    };

    public static TheoryData<string> Names => new(Rows.Keys);

    sealed class Seen : Behaviour
    {
        public readonly List<GameObject> Others = new();
        protected override void OnTriggerEnter(Collider other) => Others.Add(other.GameObject);
    }

    static GameObject At(GameObject root, string child) =>
        child == "" ? root : root.Transform.Children.First(c => c.GameObject.Name == child).GameObject;

    [Theory]
    [MemberData(nameof(Names))]
    public void The_contacts_the_game_reacts_to_still_arrive(string row)
    {
        var (makeA, aAt, makeB, bAt, meets) = Rows[row];
        var host = new HeadlessHost();
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Scenes.Register("Contacts", _ => { });
        host.Load("Contacts");

        var a = host.Engine.Instantiate(makeA(), new Vector3(3, 2, 0), Quaternion.Identity);
        var b = host.Engine.Instantiate(makeB(), Vector3.Zero, Quaternion.Identity);
        // The second object goes where its collider's object lies on the first's.
        b.Transform.Position += At(a, aAt).Transform.Position - At(b, bAt).Transform.Position;
        // Added to live objects, the watchers start next frame, before its physics step.
        var seenA = At(a, aAt).AddComponent(new Seen());
        var seenB = At(b, bAt).AddComponent(new Seen());
        host.Tick();

        // A handler that removes its own object (a shot on the ground, a demon in a kill zone)
        // has had the contact and ends its calls there; otherwise both sides hear of it.
        if (a.IsDestroying || b.IsDestroying)
        {
            Assert.True(meets);
            return;
        }
        Assert.Equal(meets, host.Engine.Physics.Touching(At(a, aAt).GetComponent<Collider>()!, At(b, bAt).GetComponent<Collider>()!));
        Assert.Equal(meets, seenA.Others.Contains(At(b, bAt)));
        Assert.Equal(meets, seenB.Others.Contains(At(a, aAt)));
    }
}
