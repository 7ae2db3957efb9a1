using System.Globalization;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Profile;

namespace Countersteer.Game.Ui.Menus;

/// <summary>The balance, "$1500", shown exactly while a window is open over the main menu.</summary>
public sealed class TotalMoney : Component
{
    public const string MoneyFormat = "${0}";
    public Text? TotalMoneyText;

    /// <summary>What is shown and hidden with the text (the coin and its plate); the text's own object when unset.</summary>
    public SceneObject? Holder;

    private Action<int>? _handler;

    protected override void Awake()
    {
        _handler = SetMoney;
        PlayerProfile.OnMoneyChanged += _handler;
        SetMoney(PlayerProfile.Money);
    }

    public void SetMoney(int money)
    {
        if (TotalMoneyText != null) TotalMoneyText.Value = string.Format(CultureInfo.InvariantCulture, MoneyFormat, money);
    }

    protected override void Update()
    {
        SceneObject? shown = Holder ?? TotalMoneyText?.SceneObject;
        if (shown is null || shown == SceneObject) return;
        bool history = WindowsController.Instance is { } stack && stack.HasWindowsHistory;
        if (shown.ActiveSelf != history) shown.SetActive(history);
    }

    protected override void OnDestroy()
    {
        if (_handler is not null) PlayerProfile.OnMoneyChanged -= _handler;
    }
}
