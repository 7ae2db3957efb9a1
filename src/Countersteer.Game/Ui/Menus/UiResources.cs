using Countersteer.Game.Audio;
using Countersteer.Game.Balance;
using Countersteer.Game.Level;
using GameBalance;
using Countersteer.Game.Ui.Animation;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// Start-up wiring of the shared interface objects: the builders of the templates the resources
/// settings name (UI sound player, loading screen, message box), and where the level game's hand hint
/// is for animation events. Idempotent; call it once before the first scene.
/// </summary>
public static class UiResources
{
    public static void Register()
    {
        ResourcesSettings resources = B.ResourcesSettings;
        SoundControllerInUI.RegisterTemplate(resources);
        ResourcesSettings.RegisterTemplate(resources.m_LoadingScreenUI, LoadingScreenUI.BuildTemplate);
        ResourcesSettings.RegisterTemplate(resources.m_MessageBox, MessageBox.BuildTemplate);
        PlayUISoundFromAnimator.AnimatedHand ??= static () => GamePlayUIManager.instance?.handAnim;
    }

    /// <summary>Registers on first use in a process set up without the game's start-up (tools, tests).</summary>
    internal static void EnsureRegistered()
    {
        ResourcesSettings resources = B.ResourcesSettings;
        if (!ResourcesSettings.HasTemplate(resources.m_LoadingScreenUI) || !ResourcesSettings.HasTemplate(resources.m_MessageBox)) Register();
    }
}
