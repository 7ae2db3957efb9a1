using Countersteer.Engine.Core;

namespace GameBalance;

/// <summary>Names of the code-built templates of the shared UI objects created on demand.</summary>
public sealed class ResourcesSettings : Asset
{
    public ResourcesSettings(string name = "ResourcesSettings") : base(name) { }

    public string m_SoundControllerInUI = "SoundControllerInUI";
    public string m_LoadingScreenUI = "LoadingScreenUI";
    public string m_MessageBox = "MessageBox";

    public string SoundControllerInUI => m_SoundControllerInUI;
    public string LoadingScreenUI => m_LoadingScreenUI;
    public string MessageBox => m_MessageBox;
}
