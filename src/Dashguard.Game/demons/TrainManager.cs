#pragma warning disable CS8981 // the game's classes keep their lower-case names
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// Fills the train at the start of the stage: each group puts its count of one kind at different
/// spots drawn from its own list. The first four groups ride on the train itself.
/// </summary>
public sealed class TrainManager : Behaviour
{
    /// <summary>One kind of passenger: what, how many, and where it may stand.</summary>
    public sealed class mon
    {
        public Template? monster;
        public int count;
        public List<Vector3> poses = new();
    }

    public Transform? parent;
    public List<mon> mons = new();
    public List<int> list = new();
    public int n;

    /// <summary>How many objects the last fill placed, all groups together.</summary>
    public int Placed { get; private set; }

    protected override void Start()
    {
        for (int i = 0; i < mons.Count; i++)
        {
            var group = mons[i];
            list.Clear();
            if (group.monster == null) continue;
            int count = group.count;
            // A group asking for more than it has spots would draw for ever: it fills every spot and says so.
            if (count > group.poses.Count)
            {
                Log.Warn($"train group {i} ({group.monster.Name}) asks for {count} but has {group.poses.Count} spots; placing {group.poses.Count}");
                count = group.poses.Count;
            }
            for (int k = 0; k < count; k++)
            {
                var go = i <= 3 && parent != null ? Instantiate(group.monster, parent) : Instantiate(group.monster);
                do n = Random.Range(0, group.poses.Count); while (list.Contains(n));
                list.Add(n);
                go.Transform.Position = group.poses[n];
                Placed++;
            }
        }
    }
}
