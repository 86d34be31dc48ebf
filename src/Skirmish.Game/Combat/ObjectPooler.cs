using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Match;

namespace Skirmish.Game.Combat;

/// <summary>
/// The scene's named pools of reusable objects: projectiles, hit effects, landing dust, damage numbers.
/// Each pool is filled when the scene starts; <see cref="Spawn"/> hands out the first free (inactive)
/// object and makes a new one only when every object is in use. Objects come back by deactivating
/// themselves (<see cref="AutoDestroy"/>, or their own code), never by being removed.
/// </summary>
public sealed class ObjectPooler : Component, IObjectPooler
{
    /// <summary>One named pool. Its objects only ever grow in number; each is active (in use) or inactive (free).</summary>
    public sealed class Pool
    {
        /// <summary>The name callers ask for; compared exactly, letter case included.</summary>
        public string poolName = "";

        /// <summary>Every object this pool has made, in the order it made them.</summary>
        public List<GameObject> pooledObjects = [];

        /// <summary>Name of the registered template each object is made from.</summary>
        public string objectTemplate = "";

        /// <summary>Parent of the objects made when the scene starts; none puts them at the scene's root.</summary>
        public Transform? startingParent;

        public int startingQuantity = 10;
    }

    /// <summary>The pools, searched in order: the first with a matching name wins.</summary>
    public Pool[] pools = [];

    private static readonly Action<GameObject> s_Deactivate = static go => go.SetActive(false);

    protected override void Start()
    {
        foreach (var pool in pools)
        {
            for (int i = 0; i < pool.startingQuantity; i++)
            {
                // Made switched off, so an effect does not play (nor a timer start) at scene start.
                var clone = GameObject.World.Templates.Instantiate(pool.objectTemplate, Vector3.Zero, 0, pool.startingParent, s_Deactivate);
                // At the origin of the parent it is made under.
                clone.Transform.LocalPosition = Vector3.Zero;
                clone.Transform.LocalRotation = 0;
                pool.pooledObjects.Add(clone);
            }
        }
    }

    /// <summary>
    /// A free object of the pool <paramref name="poolName"/>, switched on and then placed: its switch-on code
    /// runs before it moves. <paramref name="position"/> and <paramref name="rotationDegrees"/> are local
    /// values, relative to <paramref name="parentNode"/> when one is given. When every object is in use a
    /// new one is made at that place in world space, unparented. Null, with an error in the log, when no
    /// pool has that name.
    /// </summary>
    public GameObject? Spawn(string poolName, Vector3 position, float rotationDegrees = 0, Transform? parentNode = null)
    {
        var pool = FindPool(poolName);
        if (pool is null)
        {
            MyDebug.LogError(MissingPoolMessage(poolName));
            return null;
        }

        var objects = pool.pooledObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var candidate = objects[i];
            // Only the object's own switch counts: a free object under a hidden parent is still free.
            if (candidate.ActiveSelf || candidate.IsDestroyed) continue;
            candidate.SetActive(true);
            var t = candidate.Transform;
            t.LocalPosition = position;
            t.LocalRotation = rotationDegrees;
            if (parentNode is not null) t.SetParent(parentNode, worldPositionStays: false);
            return candidate;
        }

        var made = GameObject.World.Templates.Instantiate(pool.objectTemplate, position, rotationDegrees);
        objects.Add(made);
        return made;
    }

    GameObject? IObjectPooler.Spawn(string poolName, Vector3 position, float rotationDegrees) => Spawn(poolName, position, rotationDegrees);

    /// <summary>The pool named exactly <paramref name="poolName"/>, or null.</summary>
    public Pool? FindPool(string poolName)
    {
        foreach (var pool in pools)
        {
            if (string.Equals(pool.poolName, poolName, StringComparison.Ordinal)) return pool;
        }
        return null;
    }

    public static string MissingPoolMessage(string poolName) =>
        $"There's no pool named \"{poolName}\"! Check the spelling or add a new pool with that name.";
}
