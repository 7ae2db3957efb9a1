using Countersteer.Engine.Audio;
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Scenes;
using Countersteer.Game.Audio;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// The start-up notice: the desktop or the phone text, and on the first finger, key or mouse
/// button held, a click and the main menu behind the loading screen.
/// </summary>
public sealed class AttentionUI : Component
{
    public AudioClip? ClickClip;
    public string NextSceneName = "MainMenuScene";
    public SceneObject? PCTextObject, MobileTextObject;

    protected override void Awake()
    {
        bool mobile = World.App.IsMobilePlatform;
        PCTextObject?.SetActive(!mobile);
        MobileTextObject?.SetActive(mobile);
    }

    protected override void Update()
    {
        InputState input = World.Input;
        bool any = input.TouchCount > 0 || input.AnyKeyDown
            || input.GetMouseButton(MouseButton.Left) || input.GetMouseButton(MouseButton.Right) || input.GetMouseButton(MouseButton.Middle);
        if (!any) return;
        Destroy(this);
        SoundControllerInUI.PlayAudioClip(ClickClip ?? UiClips.Click);
        LoadingScreenUI.LoadScene(NextSceneName, LoadSceneMode.Single);
    }
}
