using System.Numerics;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Scenes.EndlessRunner;

/// <summary>
/// The endless runner: moves forward while the pointer held accelerates it (to 1 unit a frame,
/// the view widening towards 80 degrees) and letting go slows it, and lays tiles 50 units apart
/// ahead of itself from the pool, never the same template twice in a row (with one template it
/// repeats). Its engine sound follows the speed.
/// </summary>
public sealed class Runner : Component
{
    public float speed;
    public float acceleration;
    public List<SceneObject> Tiles = new();

    private int starTiles = 2;
    private float zPos;
    private int prevRand, num;
    private Camera? cam;
    private AudioSource? aud;

    public float NextTileZ => zPos;

    protected override void Start()
    {
        cam = World.FindWithTag(Tags.MainCamera)?.GetComponent<Camera>();
        aud = GetComponent<AudioSource>();
        foreach (SceneObject t in Tiles) PoolManager.Instance!.CreatePool(t, 2);
        for (int i = 0; i < starTiles; i++)
        {
            ChooseTile();
            PoolManager.Instance!.Reuse(num, new Vector3(0f, 0f, zPos), Quaternion.Identity);
            prevRand = num;
            zPos += 50f;
        }
    }

    private void ChooseTile()
    {
        if (Tiles.Count == 0) return;
        if (Tiles.Count == 1) { num = Tiles[0].InstanceId; return; }
        Random rnd = Util.WorldRandom.Of(World);
        if (prevRand != num) return;
        while (num == prevRand) num = Tiles[rnd.Next(Tiles.Count)].InstanceId;
    }

    protected override void Update()
    {
        InputState input = World.Input;
        float dt = Time.DeltaTime;
        if (speed <= 1.2f)
        {
            bool held = input.TouchCount > 0 || input.GetMouseButton(MouseButton.Left);
            acceleration = held ? 0.15f : -MathF.Sqrt(MathF.Max(0f, speed));
            speed += acceleration * dt;
            if (cam is not null) cam.FieldOfView = Math.Clamp(cam.FieldOfView + acceleration * dt * 10f, 60f, 80f);
        }
        speed = Math.Clamp(speed, 0f, 1f);
        if (aud is not null)
        {
            aud.Pitch = Math.Clamp(MathF.Sqrt(speed * 10f), 1.25f, 3f);
            aud.Volume = Math.Clamp(speed * 0.3f, 0.5f, 0.7f);
        }
        if (Tiles.Count > 0 && zPos < Transform.Position.Z + 100f)
        {
            prevRand = num;
            ChooseTile();
            PoolManager.Instance!.Reuse(num, new Vector3(0f, 0f, zPos), Quaternion.Identity);
            zPos += 50f;
            prevRand = num;
        }
        // speed is per frame of 1/60 s: the same run at any frame rate.
        Transform.Position += Transform.Forward * (speed * dt * 60f);
    }
}
