/*
 * Animates a button and a price label after each purchase that an UpgradeCheck reports. OnEnable
 * subscribes to Purchased, whose handler calls Play; Play remembers the resting look and starts
 * the countdown in left, Update poses both objects from it, and Settle puts them back. That
 * countdown is also the playing flag, so it must reach zero before Settle's result can stand.
 */
using System.Globalization;
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Upgrades;

/// <summary>
/// What a bought upgrade looks like: the button swells and settles, and the price paid floats up
/// from it as "-N" and fades out.
/// </summary>
public sealed class UpgradeFeedback : Component
{
    public UpgradeCheck? check;
    public Label? notice;
    public RectTransform? button;
    public float duration = 0.8f;
    public float rise = 48f;
    public float swell = 0.12f;

    private Action<UpgradeCheck, int>? handler;
    private UpgradeCheck? subscribedTo;
    private float left;
    private Vector2 noticeStart;
    private Vector2 buttonSize;

    /// <summary>True while the feedback of the last purchase is playing.</summary>
    public bool IsPlaying => left > 0f;

    public void Play(int price)
    {
        // The resting look is captured only while idle. A second purchase during the animation
        // would otherwise record a shifted label and a swollen button as the values to return to.
        if (!IsPlaying)
        {
            if (notice.IsAlive())
            {
                noticeStart = notice.GetComponent<RectTransform>()!.anchoredPosition;
            }

            if (button.IsAlive())
            {
                buttonSize = button.sizeDelta;
            }
        }

        left = duration;
        if (notice.IsAlive())
        {
            notice.text = "-" + price.ToString(CultureInfo.InvariantCulture);
            notice.SceneObject.SetActive(true);
        }
    }

    protected override void OnEnable()
    {
        handler ??= (_, price) => Play(price);
        if (check.IsAlive())
        {
            check.Purchased += handler;
            subscribedTo = check;
        }
    }

    protected override void OnDisable()
    {
        if (subscribedTo is not null)
        {
            // The handler is removed from the check it was added to, since the public field may
            // have been reassigned meanwhile.
            subscribedTo.Purchased -= handler;
            subscribedTo = null;
        }

        if (IsPlaying)
        {
            left = 0f;
            Settle();
        }
    }

    protected override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }

        left -= Time.DeltaTime;
        if (left <= 0f)
        {
            left = 0f;
            Settle();
            return;
        }

        // t runs from 0 to 1. With duration 0.8 and left 0.6 it is 0.25: the label is offset by
        // 12, its alpha is about 0.94 and the button is at its widest, 1.12 times its size.
        var t = 1f - (left / duration);
        if (notice.IsAlive())
        {
            notice.GetComponent<RectTransform>()!.anchoredPosition = noticeStart + new Vector2(0, rise * t);
            notice.color = notice.color with { A = 1f - (t * t) };
        }

        if (button.IsAlive())
        {
            // Doubling t fits the whole swell into the first half; the clamp then holds the sine
            // at pi, about zero, so the button rests while the label finishes fading.
            button.sizeDelta = buttonSize * (1f + (swell * MathF.Sin(MathF.PI * Math.Min(1f, t * 2f))));
        }
    }

    private void Settle()
    {
        if (notice.IsAlive())
        {
            notice.GetComponent<RectTransform>()!.anchoredPosition = noticeStart;
            notice.color = notice.color with { A = 1f };
            notice.SceneObject.SetActive(false);
        }

        if (button.IsAlive())
        {
            button.sizeDelta = buttonSize;
        }
    }
}
