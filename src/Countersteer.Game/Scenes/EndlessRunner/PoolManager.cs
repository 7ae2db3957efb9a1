/*
 * Keeps a fixed set of copies per template so that tiles can be laid without creating new objects
 * while running. Awake publishes the component through Instance, CreatePool must then fill a
 * template's queue, and only after that can Reuse take copies by the template's instance id.
 * Update switches off copies left behind, but they stay queued for later use.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Scenes.EndlessRunner;

/// <summary>
/// Recycles copies of templates: each template's copies in a queue under its instance id, handed
/// out oldest first. Copies more than 25 units behind the main camera are switched off.
/// </summary>
public sealed class PoolManager : Component
{
    public static PoolManager? Instance
    {
        get => Util.WorldState.CurrentOrNull<PoolSlot>()?.Pool;
        set => Util.WorldState.Current<PoolSlot>().Pool = value;
    }

    private sealed class PoolSlot { public PoolManager? Pool; }

    public readonly Dictionary<int, Queue<SceneObject>> pool = new();
    private Camera? cam;

    protected override void Awake() => Instance = this;

    protected override void Start() => cam = Camera.Main(World);

    public void CreatePool(SceneObject template, int count)
    {
        int key = template.InstanceId;
        // A repeated call for the same template keeps the first queue, whatever the new count.
        if (pool.ContainsKey(key)) return;
        var q = new Queue<SceneObject>();
        pool[key] = q;
        for (int i = 0; i < count; i++)
        {
            SceneObject copy = Instantiate(template);
            copy.SetActive(false);
            q.Enqueue(copy);
        }
    }

    public SceneObject Reuse(int key, Vector3 position, Quaternion rotation)
    {
        SceneObject o = Reuse(key);
        o.Transform.SetPositionAndRotation(position, rotation);
        return o;
    }

    public SceneObject Reuse(int key)
    {
        Queue<SceneObject> q = pool[key];
        // The copy goes straight back to the end, so the queue keeps its length and a copy still
        // in use can be handed out again: with two copies, the third call returns the first. An
        // unknown key or an empty queue throws.
        SceneObject o = q.Dequeue();
        o.SetActive(true);
        q.Enqueue(o);
        return o;
    }

    protected override void Update()
    {
        if (cam == null) return;
        float z = cam.Transform.Position.Z;
        // With the camera at z 100, a copy at 75 stays on and one at 74 goes off.
        foreach (Queue<SceneObject> q in pool.Values)
            foreach (SceneObject o in q)
                if (o.ActiveSelf && o.Transform.Position.Z + 25f < z) o.SetActive(false);
    }
}
