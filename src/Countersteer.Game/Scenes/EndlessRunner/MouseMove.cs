using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Scenes.EndlessRunner;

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
