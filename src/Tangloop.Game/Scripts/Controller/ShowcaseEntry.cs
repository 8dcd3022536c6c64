using System.Globalization;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Properties;

namespace Tangloop.Game.Scripts.Controller;

/// <summary>
/// One item in a showcase: its picture and price, and a buy button, an equip button or the equipped marker.
/// Only the selected (centred) entry's buttons work.
/// </summary>
public sealed class ShowcaseEntry : Component, IListener
{
    public UiImage? showcaseImage;
    public Button? buyButton;
    public UiLabel? cost;
    public Button? equipButton;

    /// <summary>Marks the equipped item; it does nothing when tapped.</summary>
    public Node? unequipButton;

    /// <summary>The page of the coin offers, where "Buy Coins?" leads.</summary>
    public Template? shopPage;
    public GameManager? gm;
    public bool isSelected;
    public DataItem? item;
    public ItemType itemType;

    public void Init(DataItem item, ItemType type)
    {
        gm = GameManager.GetInstance();
        this.item = item;
        itemType = type;
        isSelected = false;
        UpdateView();
        gm.GetEventManager().AddListener(EventType.Equipment, this);
    }

    public void SetSelected(bool isSelected)
    {
        this.isSelected = isSelected;
        UpdateView();
    }

    public void OnChanged(EventType type) => UpdateView();

    public void UpdateView()
    {
        if (item == null || isDestroyed)
        {
            return;
        }
        var inv = Inventory();
        if (cost != null)
        {
            cost.text = item.cost.ToString(CultureInfo.InvariantCulture);
        }
        if (showcaseImage != null)
        {
            showcaseImage.sprite = item.showcase;
        }
        var equipped = inv?.GetEquippedItem(itemType);
        if (equipped != null && equipped.id == item.id)
        {
            Show(buyButton, false, false);
            Show(equipButton, false, false);
            unequipButton?.SetActive(true);
        }
        else if (inv != null && inv.IsItemOwned(item.id, itemType))
        {
            Show(buyButton, false, false);
            unequipButton?.SetActive(false);
            Show(equipButton, true, isSelected);
        }
        else
        {
            Show(buyButton, true, isSelected);
            Show(equipButton, false, false);
            unequipButton?.SetActive(false);
        }
    }

    /// <summary>Whether this entry belongs to the page of that name now on the screen root.</summary>
    private bool IsOnPage(MainCanvas canvas, string pageName)
    {
        var n = node;
        while (n.parent != null && n.parent != canvas.node)
        {
            n = n.parent;
        }
        return n.parent == canvas.node && n.name == pageName;
    }

    public void OnBuy()
    {
        if (!isSelected || item == null)
        {
            return;
        }
        var g = GameManager.GetInstance();
        var canvas = g.GetCanvas() as MainCanvas;
        if (canvas == null)
        {
            return;
        }
        if (g.GetPlayer().GetCoins() < item.cost)
        {
            var page = shopPage;
            // When the coin offers are on this very page, a switch would only reload it and turn every row
            // back to its first item; the dialog closing leaves the player in front of the offers.
            var alreadyThere = page != null && IsOnPage(canvas, page.name);
            canvas.ShowConfirmation("Buy Coins?", () =>
            {
                if (page != null && !alreadyThere)
                {
                    SwitchToPage.SwitchTo(page);
                }
            });
            return;
        }
        var bought = item;
        var type = itemType;
        canvas.ShowConfirmation("Confirm purchase?", () =>
        {
            var inv = Inventory();
            if (inv == null || !inv.BuyItem(bought.id, type))
            {
                canvas.ShowAlert("Error: Could not buy " + (inv?.GetItemTypeName(type) ?? "item"));
            }
            UpdateView();
        });
    }

    public void OnEquip()
    {
        if (!isSelected || item == null)
        {
            return;
        }
        Inventory()?.EquipItem(item.id, itemType);
    }

    private Inventory? Inventory() => (gm ?? GameManager.GetInstance()).GetInventory();

    private static void Show(Button? button, bool shown, bool enabled)
    {
        if (button == null)
        {
            return;
        }
        button.node.SetActive(shown);
        button.interactable = enabled;
    }
}
