/*
 * Runs and draws the countdown of one ad card. Init hands over the owner, the length and the
 * items; from then on Update adds frame time to elapsed, and Refresh and Animate derive the
 * labels, the progress bar and the item on show from it. Nothing advances until Init has set sdk.
 * The card neither pays nor destroys itself: OnClickClose passes isComplete to the owner, which
 * does both.
 */
using System.Globalization;
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Properties;

namespace Tangloop.Game.Scripts.Common.Ads;

/// <summary>
/// The desktop rewarded ad: a full-screen card that shows the game's own items one after another with a
/// countdown in real time (the game is paused meanwhile). The close button is there all along; closing
/// before the countdown ran out earns nothing.
/// </summary>
public sealed class AdCard : Component
{
    public const float ITEM_SECONDS = 1.6f;

    public UiLabel? countdownText;
    public UiLabel? statusText;
    public UiImage? progressFill;
    public UiImage? itemImage;
    public UiLabel? itemName;
    public UiLabel? itemKind;
    public UiLabel? itemPrice;
    public RectTransform? itemSlot;

    /// <summary>The countdown badge, hidden once the reward is earned.</summary>
    public Node? timer;
    public Node? rays;
    public Texture? fallbackImage;

    public float duration = 5f;
    public float elapsed;

    private DesktopAdSdk? sdk;
    private List<PromoItem> items = new();
    /// <summary>
    /// Last values drawn, so labels change only when their value does. -1 matches no real second or
    /// index, which makes the first Refresh write everything.
    /// </summary>
    private int shownSeconds = -1;
    private int shownItem = -1;
    private bool shownDone;

    public bool isComplete => elapsed >= duration;

    public void Init(DesktopAdSdk owner, AdPlacementSettings placement, float seconds, List<PromoItem> promoItems)
    {
        sdk = owner;
        // Half a second at least: a zero or negative setting still gives a countdown, and Refresh
        // never divides by zero.
        duration = Math.Max(0.5f, seconds);
        items = promoItems;
        elapsed = 0f;
        Refresh();
    }

    public override void Update()
    {
        if (sdk == null || sdk.isAppPaused)
        {
            return;
        }
        // Unscaled time keeps the countdown running while the game's own time is held.
        elapsed += time.unscaledDeltaTime;
        Refresh();
    }

    public void OnClickClose() => sdk?.OnCardClosed(this, isComplete);

    private void Refresh()
    {
        // Rounds up, so 1.8 seconds left reads 2, and 0 appears only when the whole time has
        // passed and isComplete turns true.
        var left = (int)MathF.Ceiling(Math.Max(0f, duration - elapsed));
        if (left != shownSeconds)
        {
            shownSeconds = left;
            if (countdownText != null)
            {
                countdownText.text = left > 0 ? left.ToString(CultureInfo.InvariantCulture) : "0";
            }
            if (statusText != null && left > 0)
            {
                statusText.text = string.Create(CultureInfo.InvariantCulture, $"Reward in {left} s");
            }
        }
        if (isComplete && !shownDone)
        {
            shownDone = true;
            timer?.SetActive(false);
            if (statusText != null)
            {
                statusText.text = "Reward earned! Close to collect";
            }
        }
        if (progressFill != null)
        {
            progressFill.fillAmount = Mathf.Clamp01(elapsed / duration);
        }
        Animate();
    }

    private void Animate()
    {
        // With three items, 4.0 s gives 4.0 / 1.6 = 2.5, so index 2; at 5.0 s it wraps round to
        // index 0. An empty list takes index 0 to avoid a modulo by zero.
        var index = items.Count == 0 ? 0 : (int)(elapsed / ITEM_SECONDS) % items.Count;
        if (index != shownItem)
        {
            shownItem = index;
            ShowItem(items.Count == 0 ? null : items[index]);
        }
        // Progress through the current item's turn, from 0 up to 1; the pop below ends at 0.12,
        // about 0.19 s in.
        var t = (elapsed % ITEM_SECONDS) / ITEM_SECONDS;
        if (itemSlot != null)
        {
            // Each item pops in at the centre and bobs gently until the next one.
            var pop = t < 0.12f ? Mathf.SmoothStep(0.8f, 1f, t / 0.12f) : 1f;
            itemSlot.node.localScale = new Vector3(pop, pop, 1f);
            itemSlot.anchoredPosition = new Vector2(0f, 40f + (10f * MathF.Sin(elapsed * 3f)));
        }
        if (rays != null)
        {
            var s = 1f + (0.08f * MathF.Sin(elapsed * 4f));
            rays.localScale = new Vector3(s, s, 1f);
        }
    }

    /// <summary>
    /// Null stands for an empty item list and gives general shop text without a price. An item that
    /// has no image of its own also gets fallbackImage.
    /// </summary>
    private void ShowItem(PromoItem? item)
    {
        if (itemImage != null)
        {
            itemImage.sprite = item?.image ?? fallbackImage;
        }
        if (itemName != null)
        {
            itemName.text = item?.name ?? "Tangloop";
        }
        if (itemKind != null)
        {
            itemKind.text = item == null ? "Fresh in the shop" : "New " + item.kind;
        }
        if (itemPrice != null)
        {
            itemPrice.text = item == null ? "" : DynamicText.FormatCoins(item.cost);
        }
    }
}
