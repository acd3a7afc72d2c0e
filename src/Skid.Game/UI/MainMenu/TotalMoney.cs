using System.Globalization;
using Skid.Engine;

/// <summary>
/// The menu's money line ("$1500"). It follows <see cref="PlayerProfile.OnMoneyChanged"/> from creation
/// until destruction, so a purchase shows in the same frame, and is visible exactly while a window other
/// than the main window is open.
/// </summary>
public sealed class TotalMoney : Component
{
    public Label? TotalMoneyText;

    protected override void Awake()
    {
        PlayerProfile.OnMoneyChanged += OnMoneyChanged;
        OnMoneyChanged(PlayerProfile.Money);
    }

    private void OnMoneyChanged(int money)
    {
        if (TotalMoneyText is not null) TotalMoneyText.Text = string.Format(CultureInfo.InvariantCulture, "${0}", money);
    }

    protected override void Update()
    {
        if (TotalMoneyText is null || !Exists(TotalMoneyText)) return;
        var windows = WindowsController.Instance;
        TotalMoneyText.SceneObject.SetActive(windows is not null && Exists(windows) && windows.HasWindowsHistory);
    }

    protected override void OnDestroy() => PlayerProfile.OnMoneyChanged -= OnMoneyChanged;
}
