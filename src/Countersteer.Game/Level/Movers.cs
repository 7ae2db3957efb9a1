using System.Numerics;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Level;

namespace Countersteer.Game.Level;

/// <summary>
/// Recognises vertical swipes of the first touch: a swipe within 30 degrees of straight up logs
/// "up swipe"; straight down logs "down swipe" and switches detection off until something switches
/// it on again. Sideways swipes do nothing. The level game reacts to a down swipe (see
/// <see cref="GameManager.swipeDetection"/>).
/// </summary>
public sealed class SwipeDetection : Component
{
    public const string UpLogLine = "up swipe";
    public const string DownLogLine = "down swipe";

    private Vector2 firstPressPos;
    private Vector2 secondPressPos;
    private Vector2 currentSwipe;

    public bool CheckSwipe;
    public LevelProperties? levelProperties;

    /// <summary>Called after a down swipe; the level game listens here.</summary>
    public event Action? OnDownSwipe;

    public Vector2 CurrentSwipe => currentSwipe;

    protected override void Start()
    {
        CheckSwipe = true;
        if (GameManager.Of(World) is { levels.Count: > 0 } gm) levelProperties = gm.levels[LevelState.Of(World).LevelNumber];
    }

    protected override void Update()
    {
        if (CheckSwipe) SwipeTouch();
    }

    public void SwipeTouch()
    {
        InputState input = World.Input;
        if (input.TouchCount == 0) return;
        Touch t = input.GetTouch(0);
        if (t.Phase == TouchPhase.Began) firstPressPos = t.Position;
        if (t.Phase != TouchPhase.Ended) return;
        secondPressPos = t.Position;
        Judge();
    }

    /// <summary>The same test for the mouse, down swipes only.</summary>
    public void SwipeMouse()
    {
        InputState input = World.Input;
        if (input.GetMouseButtonDown(MouseButton.Left)) firstPressPos = input.MousePosition;
        if (!input.GetMouseButtonUp(MouseButton.Left)) return;
        secondPressPos = input.MousePosition;
        Vector2 d = secondPressPos - firstPressPos;
        currentSwipe = d.LengthSquared() > 0f ? Vector2.Normalize(d) : Vector2.Zero;
        if (currentSwipe.Y < 0f && currentSwipe.X > -0.5f && currentSwipe.X < 0.5f) Down();
    }

    private void Judge()
    {
        Vector2 d = secondPressPos - firstPressPos;
        currentSwipe = d.LengthSquared() > 0f ? Vector2.Normalize(d) : Vector2.Zero;
        if (currentSwipe.X <= -0.5f || currentSwipe.X >= 0.5f) return;
        // Screen y grows upwards here, as the touches report it.
        if (currentSwipe.Y > 0f) World.Log.Info(UpLogLine);
        else if (currentSwipe.Y < 0f) Down();
    }

    private void Down()
    {
        World.Log.Info(DownLogLine);
        CheckSwipe = false;
        OnDownSwipe?.Invoke();
    }

    public void DownSwipe() => CheckSwipe = false;
    public void UPSwipe() { }
    public void LeftSwipe() { }
    public void RightSwipe() { }
}

/// <summary>Walks its object, facing the way it goes, to the point on its own ground plane under the held pointer.</summary>
public sealed class MouseMove : Component
{
    public float speed = 10f;
    public Vector3 targetPos;
    public bool isMoving;

    protected override void Start() => targetPos = Transform.Position;

    protected override void Update()
    {
        InputState input = World.Input;
        bool held = input.TouchCount > 0 || input.GetMouseButton(MouseButton.Left);
        if (held) SetTarggetPosition(input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition);
        if (isMoving) MoveObject();
    }

    public void SetTarggetPosition(Vector2 screen)
    {
        if (Camera.Main(World) is { } cam)
        {
            var size = new Vector2(Engine.Platform.Screen.Of(World).Width, Engine.Platform.Screen.Of(World).Height);
            (Vector3 origin, Vector3 dir) = cam.ScreenPointToRay(screen, size);
            float y = Transform.Position.Y;
            // The plane through the object, facing up: met only by a ray that heads towards it.
            if (MathF.Abs(dir.Y) > 1e-6f)
            {
                float t = (y - origin.Y) / dir.Y;
                if (t > 0f) targetPos = origin + dir * t;
            }
        }
        isMoving = true;
    }

    public void MoveObject()
    {
        Vector3 to = targetPos - Transform.Position;
        if (to.LengthSquared() > 1e-10f) Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        float step = speed * Time.DeltaTime;
        Transform.Position = to.Length() <= step ? targetPos : Transform.Position + Vector3.Normalize(to) * step;
        if (Transform.Position == targetPos) isMoving = false;
    }
}

/// <summary>
/// Eases its object through <see cref="points"/>, turning to the matching <see cref="orients"/>
/// (Euler degrees): each frame of 1/60 s closes 1 % of the remaining way, and a longer or shorter
/// frame closes as much as that many such frames would, so the motion is the same at any frame
/// rate. After the last point it heads back to the first and rests there, unless <see cref="loop"/>
/// (the levels' moving obstacles) sends it round again.
/// </summary>
public sealed class Move : Component
{
    public Vector3[] points = [];
    public Vector3[] orients = [];
    public float accuracy = 0.01f;

    /// <summary>Round and round the points instead of resting at the first after one pass.</summary>
    public bool loop;

    private Vector3 currentPosiition, targetPos, targetOr;
    private int indexp, indexo;

    /// <summary>Share of the remaining way closed in a frame of 1/60 s.</summary>
    public const float StepPerReferenceFrame = 0.01f;

    protected override void Start()
    {
        if (points.Length == 0 || orients.Length == 0) return;
        targetPos = points[0];
        targetOr = orients[0];
        indexp = indexo = 0;
    }

    public bool V3Equal(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < accuracy;

    protected override void Update()
    {
        if (points.Length == 0 || orients.Length == 0) return;
        currentPosiition = Transform.Position;
        if (V3Equal(currentPosiition, targetPos))
        {
            int next = indexp + 1;
            if (next == points.Length) { targetPos = points[0]; if (loop) indexp = 0; }
            else { indexp = next; targetPos = points[next]; }
            int nextO = indexo + 1;
            if (nextO == points.Length || nextO >= orients.Length) { targetOr = orients[0]; if (loop) indexo = 0; }
            else { indexo = nextO; targetOr = orients[nextO]; }
        }
        float k = 1f - MathF.Pow(1f - StepPerReferenceFrame, Time.DeltaTime * 60f);
        Transform.Position = PortableMath.Lerp(currentPosiition, targetPos, k);
        Transform.Rotation = PortableMath.Lerp(Transform.Rotation, Rotations.Euler(targetOr), k);
    }
}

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
        SceneObject o = q.Dequeue();
        o.SetActive(true);
        q.Enqueue(o);
        return o;
    }

    protected override void Update()
    {
        if (cam == null) return;
        float z = cam.Transform.Position.Z;
        foreach (Queue<SceneObject> q in pool.Values)
            foreach (SceneObject o in q)
                if (o.ActiveSelf && o.Transform.Position.Z + 25f < z) o.SetActive(false);
    }
}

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
