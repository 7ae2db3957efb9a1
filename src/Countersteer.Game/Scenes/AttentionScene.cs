/*
 * Assembles the start-up screen from code: a camera, a canvas holding the backdrop, stripe, title
 * and two notices, and an object carrying the AttentionUI component. Build makes the texts first
 * because that component is then given their scene objects, along with the click sound and the
 * name of the scene to go to next. Nothing here reads input or changes scene; Build only wires up
 * what AttentionUI works with.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Scenes;
using Countersteer.Engine.Ui;
using Countersteer.Game.Audio;
using Countersteer.Game.Balance;
using Countersteer.Game.Ui;
using Countersteer.Game.Ui.Menus;
using Camera = Countersteer.Engine.Rendering.Camera;
using Color = Countersteer.Engine.Rendering.Color;

namespace Countersteer.Game.Scenes;

/// <summary>The start-up notice: the game's name, what this build is, and any key, click or touch leads to the main menu.</summary>
public static class AttentionScene
{
    public const string Name = "AttentionScene";

    public const string PCText = "This is a demo build: cars, tracks and prices may still change.\nPress any key or button, or click, to start.";
    public const string MobileText = "This is a demo build: cars, tracks and prices may still change.\nTap to start.";

    public static void Build(Scene scene)
    {
        SceneObject cam = SceneObject.Create("Main Camera", new Vector3(0f, 2f, -6f));
        cam.Tag = Tags.MainCamera;
        // The same colour as the backdrop panel below, so change the two together or the screen's
        // edges may differ from its middle.
        cam.AddComponent<Camera>().ClearColor = new Color(0.06f, 0.065f, 0.08f);

        UiCanvas canvas = UiKit.Canvas("Attention");
        // A plain dark screen: the renderer's sky and ground would show through behind the texts.
        UiKit.Panel(canvas.Transform, "Backdrop", new Color(0.06f, 0.065f, 0.08f), radius: 0f).RaycastTarget = false;
        // The offset of -70 lies between the title's -130 and the notices' 20, so moving any of
        // the three means checking the other two.
        Image stripe = UiKit.Panel(canvas.Transform, "Stripe", UiColors.Accent, radius: 3f);
        stripe.RaycastTarget = false;
        stripe.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(96f, 6f), new Vector2(0f, -70f));
        Text title = UiKit.Label(canvas.Transform, "Title", "COUNTERSTEER", 64f, UiColors.Text, TextAnchor.MiddleCenter, shadow: true);
        title.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(900f, 80f), new Vector2(0f, -130f));
        // Both notices get the same rectangle from Notice, so they would be drawn over each other
        // if shown together.
        Text pc = Notice(canvas.Transform, "PCText", PCText);
        Text mobile = Notice(canvas.Transform, "MobileText", MobileText);

        AttentionUI notice = new SceneObject("AttentionUI").AddComponent<AttentionUI>();
        notice.ClickClip = UiClips.Click;
        notice.NextSceneName = B.GameSettings.MainMenuSceneName;
        notice.PCTextObject = pc.SceneObject;
        notice.MobileTextObject = mobile.SceneObject;
    }

    private static Text Notice(Transform parent, string name, string value)
    {
        Text t = UiKit.Label(parent, name, value, 26f, UiColors.TextMuted, TextAnchor.MiddleCenter);
        t.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(820f, 120f), new Vector2(0f, 20f));
        return t;
    }
}
