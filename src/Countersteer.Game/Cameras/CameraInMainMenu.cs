using System.Collections;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Routines;
using Countersteer.Game.Util;

namespace Countersteer.Game.Cameras;

/// <summary>
/// The showroom camera. In its default view the picture behind the windows is blurred; while the car
/// window is open it moves to the close view of the car, the blur fades out, and once it has arrived
/// a drag across the screen spins the view round the car (with a little coasting after release).
/// Speeds are per second of game time; the menu runs at time scale 1.
/// </summary>
public sealed class CameraInMainMenu : Singleton<CameraInMainMenu>
{
    public CameraBlur? CameraBlur;
    public Transform? PositionInSelectCarMenu;

    /// <summary>The point the drag spins the view round (the turntable's centre).</summary>
    public Vector3 OrbitCenter;

    /// <summary>Metres per second.</summary>
    public float ChangePositionSpeed = 10f;
    public float ChangeRotationLerpSpeed = 5f;

    /// <summary>Blur level (0..1) per second.</summary>
    public float ChangeBlurSpeed = 0.5f;
    public float RotateSensitivityInMenu = 5f;

    public Routine? ChangePositionRoutine;
    public Vector3 DefaultPosition;
    public Quaternion DefaultRotation;
    public bool InCarSelectMenu;

    /// <summary>Degrees per second.</summary>
    public float CurrentSpeedRotate;
    public int DefaultBlurIterations;
    public float DefaultBlurSpread;
    public bool ClickInEmptyPlace;
    public Vector2 PrevMousePos;

    private bool IsMobile => World.App.IsMobilePlatform;

    /// <summary>Width over height the scene's framing is made for; narrower screens widen the view instead of cropping the car.</summary>
    public const float FramedAspect = 16f / 9f;

    private Camera? _camera;
    private float _baseFieldOfView;

    protected override void AwakeSingleton()
    {
        DefaultPosition = Transform.Position;
        DefaultRotation = Transform.Rotation;
        _camera = GetComponent<Camera>();
        if (_camera != null) _baseFieldOfView = _camera.FieldOfView;
        if (CameraBlur == null) return;
        if (IsMobile)
        {
            CameraBlur.Enabled = false;
            CameraBlur = null;
            return;
        }
        DefaultBlurIterations = CameraBlur.Iterations;
        DefaultBlurSpread = CameraBlur.Spread;
    }

    public void SetCarSelectMenu(bool value)
    {
        InCarSelectMenu = value;
        StopAllRoutines();
        ChangePositionRoutine = null;
        if (!IsActiveAndEnabled) return;
        Vector3 target = value && PositionInSelectCarMenu != null ? PositionInSelectCarMenu.Position : DefaultPosition;
        Quaternion targetRotation = value && PositionInSelectCarMenu != null ? PositionInSelectCarMenu.Rotation : DefaultRotation;
        Routine move = StartRoutine(MoveRoutine(target, targetRotation));
        ChangePositionRoutine = move.IsRunning ? move : null;
        if (CameraBlur != null) StartRoutine(BlurRoutine(turnOn: !value));
    }

    private IEnumerator MoveRoutine(Vector3 target, Quaternion targetRotation)
    {
        while (Vector3.DistanceSquared(Transform.Position, target) > 1e-10f)
        {
            float dt = Time.DeltaTime;
            Vector3 p = Transform.Position, d = target - p;
            float step = dt * ChangePositionSpeed, len = d.Length();
            Transform.Position = len <= step ? target : p + d / len * step;
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, targetRotation, Math.Clamp(dt * ChangeRotationLerpSpeed, 0f, 1f));
            yield return null;
        }
        Transform.Rotation = targetRotation;
        ChangePositionRoutine = null;
    }

    private IEnumerator BlurRoutine(bool turnOn)
    {
        CameraBlur blur = CameraBlur!;
        if (turnOn) blur.Enabled = true;
        float level = turnOn ? 0f : 1f, end = turnOn ? 1f : 0f;
        while (true)
        {
            level = MoveTowards(level, end, Time.DeltaTime * ChangeBlurSpeed);
            blur.Iterations = (int)MathF.Round(level * DefaultBlurIterations);
            blur.Spread = level * DefaultBlurSpread;
            if (level == end) break;
            yield return null;
        }
        if (!turnOn) blur.Enabled = false;
    }

    protected override void Update()
    {
        if (!InCarSelectMenu || ChangePositionRoutine is not null) return;
        UpdateDragSpeed();
        // Round the turntable's centre: the view spins about the car, not about the lens.
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, CurrentSpeedRotate * Time.DeltaTime * MathF.PI / 180f);
        Transform.SetPositionAndRotation(OrbitCenter + Vector3.Transform(Transform.Position - OrbitCenter, turn), turn * Transform.Rotation);
    }

    // The renderer sets the aspect before drawing; a portrait or narrow window keeps the framed width.
    protected override void LateUpdate()
    {
        if (_camera == null || _baseFieldOfView <= 0f) return;
        float aspect = _camera.Aspect;
        float fov = _baseFieldOfView;
        if (aspect > 0f && aspect < FramedAspect)
        {
            float halfV = _baseFieldOfView * 0.5f * MathF.PI / 180f;
            fov = 2f * MathF.Atan(MathF.Tan(halfV) * FramedAspect / aspect) * 180f / MathF.PI;
        }
        if (_camera.FieldOfView != fov) _camera.FieldOfView = fov;
    }

    private void UpdateDragSpeed()
    {
        var input = World.Input;
        bool mobile = IsMobile;
        // A press the UI took (a button, a swatch) is consumed and reads as up here: only presses on empty space drag.
        if (input.GetMouseButtonDown(MouseButton.Left) && (!mobile || input.TouchCount == 1))
        {
            ClickInEmptyPlace = true;
            PrevMousePos = input.MousePosition;
        }
        if (input.TouchCount == 0 && !input.GetMouseButton(MouseButton.Left)) ClickInEmptyPlace = false;
        Vector2 pos = input.MousePosition;
        float moved = pos.X - PrevMousePos.X;
        PrevMousePos = pos;
        float target = ClickInEmptyPlace ? 5f * moved : 0f;
        // The sensitivity is per frame at 60 frames a second: the spin catches up with the drag within
        // a few frames and coasts out over about half a second after release.
        CurrentSpeedRotate = MoveTowards(CurrentSpeedRotate, target,
            Time.DeltaTime * RotateSensitivityInMenu * (ClickInEmptyPlace ? 5f : 1f) * 60f);
    }

    private static float MoveTowards(float value, float target, float maxDelta) =>
        MathF.Abs(target - value) <= maxDelta ? target : value + MathF.Sign(target - value) * maxDelta;

    protected override void OnDisable()
    {
        StopAllRoutines();
        ChangePositionRoutine = null;
    }
}
