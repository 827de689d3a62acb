using System.Collections;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>The labels and marks of one upgrade row's five steps.</summary>
public sealed class UpgradeLevelUI
{
    /// <summary>One label a step: the seconds that step gives, shown under the reached and the next step.</summary>
    public readonly UILabel?[] levelLabels = new UILabel?[UpgradeRowSet.Steps];
    /// <summary>One frame a step, tinted by whether the step is reached or next.</summary>
    public readonly UISprite?[] checkmarkSprites = new UISprite?[UpgradeRowSet.Steps];
}

/// <summary>The widgets of one upgrade row: its texts, the five step toggles (children of <see cref="Grid"/>), the buy button and the fully-upgraded mark.</summary>
public sealed class UpgradeItemDisplay
{
    public UILabel? Title, Description, Price;
    public GameObject? Grid;
    public GameObject? buyButton, checkMark;
    public readonly UpgradeLevelUI upgradeLevelUI = new();
}

/// <summary>
/// The five upgrade rows as a screen draws them (the upgrade screen, the store's upgrade section):
/// the steps reached, the next one and their seconds, the next price, or the mark once a row is at
/// its top level. The levels and prices come from the upgrade table; the purchases are
/// <see cref="UpgradePurchase"/>'s.
/// </summary>
public sealed class UpgradeRowSet
{
    static UpgradeRowSet() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => Live.Clear();

    public const int Steps = 5;

    /// <summary>Per row: the title and description ids and the icon (the order of the upgrade table).</summary>
    public static readonly (string Title, string Description, string Icon)[] RowLooks =
    {
        ("Power_up_1", "Reward_desc_coinmagnet", "magnet"),
        ("Power_up_2", "Reward_desc_doublecoin", "coin_doubler"),
        ("Power_up_3", "Reward_desc_bodyarmor", "shield"),
        ("Power_up_4", "Reward_desc_powerboots", "speed_boost"),
        ("Power_up_5", "Reward_desc_jetpack", "jetpack"),
    };

    private static readonly List<UpgradeRowSet> Live = new();

    public UpgradeItemDisplay[] upgradeItemDisplay = new UpgradeItemDisplay[UpgradeData.Rows];
    public Color completedTint = PanelKit.Gold, nextTint = new(0.4f, 0.95f, 0.55f, 1f), labelTint = PanelKit.Cream;
    private readonly Behaviour _host;
    private readonly Color _offTint = new(0.3f, 0.35f, 0.55f, 1f);

    public UpgradeRowSet(Behaviour host)
    {
        _host = host;
        Live.Add(this);
    }

    /// <summary>The screen leaves: its rows are drawn no more.</summary>
    public void Forget() => Live.Remove(this);

    /// <summary>Whether the rows are on screen now.</summary>
    public bool Shown => _host.IsAlive && _host.GameObject.ActiveInHierarchy;

    private static readonly WaitForEndOfFrame FrameEnd = new();

    /// <summary>Redraws every row after the showing (the showing switches every mark on), at the end of its frame so the frame is drawn with them; at once when the screen is not up.</summary>
    public void ShowUpgradeData()
    {
        if (Shown) _host.StartCoroutine(ShowAtFrameEnd());
        else DrawAll();
    }

    private IEnumerator ShowAtFrameEnd()
    {
        yield return FrameEnd;
        DrawAll();
    }

    /// <summary>Every row: its steps, its price, and at the top level its mark in place of the buy button.</summary>
    public void DrawAll()
    {
        for (int i = 0; i < upgradeItemDisplay.Length; i++)
        {
            if (UpgradeData.instance.At(i) is not { } item || upgradeItemDisplay[i] is not { } row) continue;
            int level = Draw(item, row);
            SetPrice(row, item);
            bool top = level >= UpgradeDataItem.TopUpgradeLevel;
            if (!top) row.checkMark?.SetActive(false);
            else
            {
                row.buyButton?.SetActive(false);
                row.checkMark?.SetActive(true);
            }
            if (!top) row.buyButton?.SetActive(true);
        }
    }

    /// <summary>
    /// Row <paramref name="Index"/> after a purchase: drawn again; at the top level its buy button
    /// gives way to the mark at once (the frame of the tap is drawn without a button for a level
    /// that cannot be bought), and with <paramref name="announce"/> the fully-upgraded message
    /// shows and the row's award is given.
    /// </summary>
    public void UpdateUgradeStatus(int Index, bool announce = true)
    {
        if (UpgradeData.instance.At(Index) is not { } item || Index >= upgradeItemDisplay.Length || upgradeItemDisplay[Index] is not { } row) return;
        int level = Draw(item, row);
        if (level < UpgradeDataItem.TopUpgradeLevel)
        {
            SetPrice(row, item);
            return;
        }
        row.buyButton?.SetActive(false);
        row.checkMark?.SetActive(true);
        if (!announce) return;
        FullyUpgradePopUp.Show("FULLY UPGRADED");
        UpgradePurchase.AwardTopLevel(Index);
    }

    /// <summary>After a purchase of a row: every screen's rows are drawn again; the message and the award come once, from the one on show.</summary>
    public static void Purchased(int row)
    {
        bool announced = false;
        foreach (UpgradeRowSet set in Live.ToArray())
        {
            bool announce = !announced && set.Shown;
            set.UpdateUgradeStatus(row, announce);
            announced |= announce;
        }
        // bought where no rows are on show: the row's award still comes at its top level
        if (!announced && (UpgradeData.instance.At(row)?.getUpgradelevel() ?? 0) >= UpgradeDataItem.TopUpgradeLevel) UpgradePurchase.AwardTopLevel(row);
    }

    // The steps: each step t stands for level t + 1; the reached ones are on, the next one is
    // marked, and each of the last reached and the next shows the seconds its level gives.
    private int Draw(UpgradeDataItem item, UpgradeItemDisplay row)
    {
        int level = item.getUpgradelevel();
        Transform? grid = row.Grid?.Transform;
        for (int t = 0; t < Steps; t++)
        {
            bool on = t < level;
            if (grid is not null && t < grid.ChildCount && grid.GetChild(t).Find("On") is { } fill) fill.GameObject.SetActive(on);
            UISprite? frame = row.upgradeLevelUI.checkmarkSprites[t];
            if (frame is not null) frame.Color = on ? completedTint : t == level ? nextTint : _offTint;
            UILabel? label = row.upgradeLevelUI.levelLabels[t];
            if (label is null) continue;
            if (t == level - 1 || t == level)
            {
                label.Color = labelTint;
                PanelKit.SetLocalised(label, PanelKit.Raw("Upgrade_Seconds").Replace("{0}", PanelKit.Num(item.GetDuration(t + 1))));
            }
            else label.Text = "";
        }
        return level;
    }

    private static void SetPrice(UpgradeItemDisplay row, UpgradeDataItem item)
    {
        if (row.Price is null) return;
        if (item.TryGetNextPrice(out int price) && price >= 0) PanelKit.SetNumber(row.Price, price);
        else row.Price.Text = "";
    }

    // ================= layout =================

    /// <summary>Lays the five rows from <paramref name="top"/> down, <paramref name="step"/> apart; each buy button carries its row's click type.</summary>
    public void Lay(GameObject parent, float top, float step, int depth, Color rowColour, UIScrollView? scroll = null, int rowHeight = 150)
    {
        for (int i = 0; i < UpgradeData.Rows; i++)
            upgradeItemDisplay[i] = LayRow(parent, i, top - step * i, depth, rowColour, scroll, rowHeight);
    }

    private UpgradeItemDisplay LayRow(GameObject parent, int i, float y, int depth, Color rowColour, UIScrollView? scroll, int rowHeight)
    {
        (string titleId, string descId, string icon) = RowLooks[i];
        float spread = (rowHeight - 150) / 2f;
        var go = PanelKit.Child(parent, "Upgrade" + (i + 1), 0, y);
        PanelKit.Sprite(go, "panel_dark", 660, rowHeight, depth, rowColour);
        PanelKit.Icon(go, "Icon", icon, -278, 8, 84, depth + 3);
        var row = new UpgradeItemDisplay();
        row.Title = PanelKit.Label(go, "Title", -70, 48 + spread, 330, 40, 30, depth + 3, PanelKit.Gold, titleId, UITextAlignment.Left);
        row.Title.Multiline = false;
        // a long description (Hindi's) goes on two lines rather than shrinking out of reading
        row.Description = PanelKit.Label(go, "Description", -70, 6 + spread * 0.5f, 330, 46, 22, depth + 3, PanelKit.Soft, descId, UITextAlignment.Left);
        row.Grid = PanelKit.Child(go, "Grid", -70, -40 - spread * 0.3f);
        for (int t = 0; t < Steps; t++)
        {
            var stepGo = PanelKit.Child(row.Grid, "Step" + t, -132 + 66 * t, 0);
            // the frame is the step's own child: the seconds are a caption under it, not text written on it
            row.upgradeLevelUI.checkmarkSprites[t] = PanelKit.Sprite(PanelKit.Child(stepGo, "Frame"), "frame", 58, 22, depth + 3, _offTint);
            var on = PanelKit.Child(stepGo, "On");
            PanelKit.Sprite(on, "white", 48, 12, depth + 4, completedTint, sliced: false);
            UILabel seconds = PanelKit.PlainLabel(stepGo, "Seconds", 0, -26, 64, 24, 20, depth + 5, labelTint);
            seconds.FontName = "Default";
            row.upgradeLevelUI.levelLabels[t] = seconds;
        }
        PanelButton buy = PanelKit.Button(go, "Buy", 232, 0, 176, 80, depth + 4, "orange", "", "", (ClickType)((int)ClickType.Upgrade1 + i));
        buy.icon = PanelKit.Icon(buy.GameObject, "Icon", "coin", -56, 0, 44, depth + 5);
        row.Price = PanelKit.Label(buy.GameObject, "Price", 22, 0, 110, 56, 30, depth + 6, Color.White);
        row.Price.FontName = "Default";
        row.buyButton = buy.GameObject;
        row.checkMark = PanelKit.Child(go, "CheckMark", 232, 0);
        PanelKit.Icon(row.checkMark, "Tick", "check", 0, 12, 60, depth + 5);
        PanelKit.Label(row.checkMark, "Max", 0, -34, 170, 30, 22, depth + 6, PanelKit.Gold, "Upgrade_Max");
        if (scroll is not null)
        {
            go.AddComponent<UIHitArea>().FitWidget = true;
            go.AddComponent<UIDragScrollView>().ScrollView = scroll;
            buy.GameObject.AddComponent<UIDragScrollView>().ScrollView = scroll;
        }
        return row;
    }
}
