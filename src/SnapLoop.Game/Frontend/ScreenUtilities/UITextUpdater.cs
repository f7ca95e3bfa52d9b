using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Frontend.ScreenUtilities;

/// <summary>
/// Keeps a label on one of the figures the player watches: the coin balance, "Level " and the
/// player level, or the coins the next level-up pays. The text is rebuilt only when the figure
/// changes, so a steady figure costs nothing per frame.
/// </summary>
public sealed class UITextUpdater : GameSystem
{
    public const string TypeNotSet = "Type not set";
    public const string LevelPrefix = "Level ";

    public enum UITextType
    {
        Coins = 0,
        PlayerLevel = 1,
        CoinEarningPerLevel = 2,
    }

    public Label? textUI;
    public UITextType myType;

    private UITextType shownType = (UITextType)(-1);
    private long shownValue = long.MinValue;
    private bool shown;
    private Label? shownOn;
    private int shownVersion;

    protected override void Update()
    {
        if (!textUI.IsAlive())
        {
            return;
        }

        long value;
        switch (myType)
        {
            case UITextType.Coins:
                var coins = coinsManager;
                if (coins is null)
                {
                    return;
                }

                value = coins.GetCoinsInHand();
                break;
            case UITextType.PlayerLevel:
            case UITextType.CoinEarningPerLevel:
                var gm = gameManager;
                if (gm is null)
                {
                    return;
                }

                value = myType == UITextType.PlayerLevel ? gm.PlayerLevel : gm.CoinEarnedForLevelUpgrade;
                break;
            default:
                value = 0;
                break;
        }

        // Another writer may have changed the label; the figure is put back whenever it differs.
        if (shown && shownType == myType && shownValue == value && ReferenceEquals(shownOn, textUI) && textUI.TextVersion == shownVersion)
        {
            return;
        }

        shown = true;
        shownType = myType;
        shownValue = value;
        var text = textUI.BeginText();
        Write(ref text, myType, value);
        text.Commit();
        shownOn = textUI;
        shownVersion = textUI.TextVersion;
    }

    /// <summary>Writes the text a label of this type shows for a figure, as <see cref="Format"/> has it.</summary>
    public static void Write(ref LabelTextBuilder text, UITextType type, long value)
    {
        switch (type)
        {
            case UITextType.Coins or UITextType.CoinEarningPerLevel:
                text.Append(value);
                break;
            case UITextType.PlayerLevel:
                text.Append(LevelPrefix);
                text.Append(value);
                break;
            default:
                text.Append(TypeNotSet);
                break;
        }
    }

    /// <summary>The text a label of this type shows for a figure.</summary>
    public static string Format(UITextType type, long value) => type switch
    {
        UITextType.Coins or UITextType.CoinEarningPerLevel => value.ToString(CultureInfo.InvariantCulture),
        UITextType.PlayerLevel => LevelPrefix + value.ToString(CultureInfo.InvariantCulture),
        _ => TypeNotSet,
    };
}
