/*
 * Drives the shop page with simulated frames, clicks and touches, and checks its rows of skins,
 * backgrounds and profile pictures. Each test builds a PagesRig from a prepared save, opens the
 * page, picks a row by item type, then moves it by button, by finger or by writing scrollPosition.
 * Assertions read the row, its entries and the rig's coins and inventory, so a purchase is
 * followed from the click to the ownership it leaves. An entry's buttons work only at the centre
 * of its row, so tests bring an item there before clicking it.
 */
using System.Numerics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Tests.ShopAndQuests;

public sealed class ShopPageTests
{
    /// <summary>
    /// The caller takes over the rig and must dispose it. Without an inventory the save falls back
    /// to its own default, and the tests that leave it out count on the skin row starting at entry
    /// 0.
    /// </summary>
    private static (PagesRig rig, ScrollShowcase skins) Open(int coins = 0, SaveInventory? inventory = null)
    {
        var rig = new PagesRig(PagesRig.Save(coins, inventory: inventory));
        rig.Open("Shop");
        return (rig, Showcase(rig, ItemType.Skin));
    }

    /// <summary>
    /// Searches whatever page is on top at the time of the call, so it has to run before a dialog
    /// opens over the shop. Single fails the test at once if the kind has no row or more than one.
    /// </summary>
    private static ScrollShowcase Showcase(PagesRig rig, ItemType type)
    {
        var all = new List<ScrollShowcase>();
        rig.Top.GetComponentsInChildren(all);
        return all.Single(s => s.itemType == type);
    }

    /// <summary>
    /// The equipped skin is not added to the owned ones and has to be listed again: Owned(3, 0, 3)
    /// owns skins 0 and 3 and wears 3. The equipped background and picture are not set here; a test
    /// that needs a particular one sets it on the result.
    /// </summary>
    private static SaveInventory Owned(int equippedSkin, params int[] skins) => new()
    {
        equippedSkin = equippedSkin,
        ownedSkins = skins,
        ownedBackgrounds = [0],
        ownedProfilePictures = [0, 1, 2, 3],
    };

    /// <summary>Screen point of a point given in a node's own coordinates.</summary>
    private static Vector2 ScreenAt(PagesRig rig, Node node, Vector2 local) => rig.h.ScreenOf(new Vector3(node.TransformPoint(local), 0f));

    /// <summary>
    /// Sixty frames leave ample room for a row to snap: the snapping test below needs 21 frames at
    /// 1/60 s to close a gap of 0.4.
    /// </summary>
    private static void Settle(PagesRig rig) => rig.h.Step(60);

    /// <summary>
    /// A missing button counts as not shown, so a negative check passes both for a hidden button
    /// and for an entry that has none.
    /// </summary>
    private static bool Shown(Button? b) => b != null && b.node.activeSelf;

    /// <summary>
    /// The three kinds expect different positions (3, 0 and 2), so a row that read the equipped
    /// item of another kind would fail.
    /// </summary>
    [Theory]
    [InlineData(ItemType.Skin, 3)]
    [InlineData(ItemType.Background, 0)]
    [InlineData(ItemType.ProfilePicture, 2)]
    public void Opening_centres_the_equipped_item_which_shows_its_marker_and_no_buttons(ItemType type, int equippedIndex)
    {
        var inventory = Owned(3, 0, 3);
        inventory.equippedProfilePicture = 2;
        var (rig, _) = Open(inventory: inventory);
        using var _r = rig;
        var showcase = Showcase(rig, type);

        Assert.Equal(equippedIndex, showcase.scrollPosition);
        Assert.Equal(equippedIndex, showcase.lastIndex);
        var entry = showcase.entries[equippedIndex];
        Assert.True(entry.isSelected);
        Assert.Equal(rig.inventory.GetItems(type)![equippedIndex].name, showcase.nameText!.text);
        Assert.True(entry.unequipButton!.activeSelf);
        Assert.False(Shown(entry.buyButton));
        Assert.False(Shown(entry.equipButton));
        // Selection is exclusive: a second entry left marked after opening would fail here even
        // though the centred one is right.
        Assert.Single(showcase.entries, e => e.isSelected);
        Assert.Equal(rig.inventory.GetItems(type)!.Length, showcase.entries.Length);
    }

    /// <summary>
    /// Halfway between entries 0 and 1, an entry lies at (index - 0.5) times the spacing. With a
    /// spacing of 270 that gives -135 for entry 0 and 405 for entry 2.
    /// </summary>
    [Fact]
    public void Entries_sit_a_spacing_apart_and_shrink_with_their_distance_from_the_centre()
    {
        var (rig, skins) = Open();
        using var _ = rig;
        skins.scrollPosition = 0.5f;
        skins.UpdateView();
        Assert.Equal(new Vector3(-135f, 0f, 0f), skins.entries[0].node.localPosition);
        Assert.Equal(new Vector3(405f, 0f, 0f), skins.entries[2].node.localPosition);
        // Entry 1 is 0.5 from the centre and 0.25 is the square of that, so the expected scale is
        // 1 - 0.4 * 0.25 = 0.9.
        Assert.Equal(1f - (0.4f * 0.25f), skins.entries[1].node.localScale.X, 5);
        // Entry 3 is 2.5 away, where the same formula would give 1 - 0.4 * 6.25 = -1.5. The scale
        // has to stop at zero, since a negative one would mirror the entry.
        Assert.Equal(0f, skins.entries[3].node.localScale.X);
    }

    [Fact]
    public void The_arrows_step_one_entry_and_each_end_hides_its_arrow()
    {
        var (rig, skins) = Open();
        using var _ = rig;
        var n = skins.entries.Length;
        Assert.False(skins.buttonDecrease!.activeSelf);
        Assert.True(skins.buttonIncrease!.activeSelf);

        rig.Click(skins.buttonIncrease.GetComponent<Button>()!);
        Assert.Equal(1f, skins.scrollPosition);
        Assert.True(skins.buttonDecrease.activeSelf);
        Assert.Equal("Spinach", skins.nameText!.text);

        // The click above already moved to entry 1, so n - 2 further steps reach the last entry, n
        // - 1.
        for (var i = 1; i < n - 1; i++)
        {
            skins.OnClickIncrease();
        }
        Assert.Equal(n - 1, skins.scrollPosition);
        Assert.False(skins.buttonIncrease.activeSelf);
        // Calls the handler directly because the arrow is hidden by now; the position must hold at
        // the last entry without relying on the hidden button.
        skins.OnClickIncrease();
        Assert.Equal(n - 1, skins.scrollPosition);

        rig.Click(skins.buttonDecrease.GetComponent<Button>()!);
        Assert.Equal(n - 2, skins.scrollPosition);
        Assert.True(skins.buttonIncrease.activeSelf);
    }

    /// <summary>
    /// The frame counts fit a step that closes 10 * frameSeconds of the remaining gap, limited to
    /// the whole gap. At 1/60 s the gap of 0.4 shrinks to 5/6 each frame: about 0.0104 after 20
    /// frames and 0.0087 after 21, the first value within 0.01. At 0.1 s one step closes it, and at
    /// 0.25 s only the limit prevents an overshoot.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 21)]
    [InlineData(0.1f, 1)]
    [InlineData(0.25f, 1)]
    public void A_released_row_snaps_to_the_nearest_entry_without_overshooting(float frameSeconds, int frames)
    {
        var (rig, skins) = Open();
        using var _ = rig;
        rig.h.frameSeconds = frameSeconds;
        skins.scrollPosition = 2.6f;
        var steps = 0;
        // The cap of 100 steps ends the loop when a row never settles, so the test fails on the
        // count instead of hanging.
        while (MathF.Abs(3f - skins.scrollPosition) > 0.01f && steps < 100)
        {
            rig.h.Step();
            Assert.True(skins.scrollPosition <= 3f);
            steps++;
        }
        Assert.Equal(frames, steps);
        Assert.Equal(3, skins.lastIndex);
        // The row may rest slightly short of 3, so later frames are compared with where it stopped
        // and not with the whole number. Any creeping after the snap would show.
        var resting = skins.scrollPosition;
        rig.h.Step(5);
        Assert.Equal(resting, skins.scrollPosition);
    }

    [Fact]
    public void Dragging_the_row_right_by_one_spacing_selects_the_entry_to_the_left_and_tells_the_listeners()
    {
        var (rig, skins) = Open(inventory: Owned(3, 0, 3));
        using var _ = rig;
        // Registered after the page has opened, so the list holds only changes caused by the drag.
        var heard = new Heard();
        skins.AddListener(heard);
        var row = skins.entrySpawn!.node;
        var from = ScreenAt(rig, row, new Vector2(-200f, 0f));
        var to = ScreenAt(rig, row, new Vector2(-200f + skins.spacing, 0f));

        // The finger first rests for one frame at the start point, so the touch begins there and
        // the later moves count as a drag from it.
        rig.h.Down(from);
        rig.h.Step();
        for (var i = 1; i <= 10; i++)
        {
            rig.h.Down(Vector2.Lerp(from, to, i / 10f));
            rig.h.Step();
        }
        // Checked while the finger is still down: one spacing of travel is one entry, from 3 to 2,
        // before any snapping can help.
        Assert.Equal(2f, skins.scrollPosition, 3);
        rig.h.Up();
        Settle(rig);
        Assert.Equal(2, skins.lastIndex);
        // Exactly one notice is expected for the whole gesture, although the position passed
        // through many fractions between 3 and 2.
        Assert.Equal([2], heard.indices);
        Assert.Equal("Tomato", skins.nameText!.text);
        Assert.True(skins.entries[2].isSelected);
        Assert.False(skins.entries[3].isSelected);
    }

    [Theory]
    [InlineData("arrow")]
    [InlineData("outside")]
    [InlineData("dialog")]
    [InlineData("ad card")]
    [InlineData("update page")]
    public void A_drag_that_starts_on_a_blocking_element_or_outside_the_row_leaves_the_row_alone(string start)
    {
        var (rig, skins) = Open(inventory: Owned(3, 0, 3));
        using var _ = rig;
        var row = skins.entrySpawn!.node;
        switch (start)
        {
            case "dialog":
                // A dialog over the row: its backdrop is what the finger lands on.
                rig.canvas.ShowAlert("No internet");
                break;
            case "ad card":
                // Full-screen overlays lie over the whole row, its entries' buttons included.
                var ads = rig.world.root.GetComponentInChildren<Tangloop.Game.Scripts.Common.Ads.DesktopAdSdk>()!;
                rig.world.Instantiate(ads.card!, ads.cardParent!);
                break;
            case "update page":
                rig.canvas.ToggleUpdatePage(true);
                break;
        }
        // The start point is worked out after these frames, once the overlay opened above has had
        // time to take its place.
        rig.h.Step(2);
        var from = start switch
        {
            "arrow" => rig.ScreenOf(skins.buttonIncrease!),
            "outside" => rig.ScreenOf(skins.nameText!.node),
            "dialog" => ScreenAt(rig, row, new Vector2(-200f, -140f)),
            // On the buy button of the entry left of the centre, where the overlay has only its full-screen backing:
            // an element deep in the main canvas's tree under a shallow one of the overlay's canvas.
            _ => ScreenAt(rig, row, new Vector2(-380f, -113f)),
        };
        // Guards the arrow case: the arrow has to carry the tag that blocks touches, or that case
        // would not test blocking.
        Assert.Equal(ScrollShowcase.BLOCK_TOUCH_TAG, skins.buttonIncrease!.tag);
        // The finger ends well inside the row, so the case also shows that where a touch began
        // decides the whole gesture, not where it passes later.
        var to = ScreenAt(rig, row, new Vector2(300f, 0f));

        rig.h.Down(from);
        rig.h.Step();
        for (var i = 1; i <= 10; i++)
        {
            rig.h.Down(Vector2.Lerp(from, to, i / 10f));
            rig.h.Step();
        }
        rig.h.Down(ScreenAt(rig, row, Vector2.Zero));
        rig.h.Step(3);
        Assert.Equal(3f, skins.scrollPosition);
        // The position alone could look right while the row had taken the touch, so the scrolling
        // state is checked before the finger lifts.
        Assert.False(skins.isScrolling);
        rig.h.Up();
        rig.h.Step();
        Assert.False(skins.isTouching);
    }

    /// <summary>
    /// Skin 1 costs 150, so 200 coins are enough. Answering No must leave 200 and no ownership;
    /// answering Yes leaves 50, and skin 0 stays equipped.
    /// </summary>
    [Fact]
    public void Buying_asks_first_takes_the_coins_and_offers_equipping_without_equipping()
    {
        var (rig, skins) = Open(coins: 200);
        using var _ = rig;
        skins.OnClickIncrease();
        Settle(rig);
        var spinach = skins.entries[1];
        Assert.True(Shown(spinach.buyButton));
        Assert.True(spinach.buyButton!.interactable);
        Assert.Equal("150", spinach.cost!.text);

        rig.Click(spinach.buyButton);
        Assert.Equal("Confirm purchase?", rig.Find<Confirmation>()!.questionText!.text);
        // The dialog is now the top page, so its buttons are looked up from rig.Top and not from
        // the shop.
        rig.Click(rig.Top.Find("Panel/No")!.GetComponent<Button>()!);
        Assert.Equal(200, rig.coins);
        Assert.False(rig.inventory.IsItemOwned(1, ItemType.Skin));

        rig.Click(spinach.buyButton);
        rig.Click(rig.Top.Find("Panel/Yes")!.GetComponent<Button>()!);
        Assert.Equal(50, rig.coins);
        Assert.True(rig.inventory.IsItemOwned(1, ItemType.Skin));
        Assert.Equal(0, rig.inventory.GetEquippedSkin()!.id);
        Assert.False(Shown(spinach.buyButton));
        Assert.True(Shown(spinach.equipButton));
        Assert.True(spinach.equipButton!.interactable);
        Assert.False(spinach.unequipButton!.activeSelf);
    }

    /// <summary>
    /// The player can pay when the question is asked, otherwise the coin offer would appear
    /// instead. The refusal therefore has to come from the purchase itself, after Yes.
    /// </summary>
    [Theory]
    [InlineData(ItemType.Skin, "skin")]
    [InlineData(ItemType.Background, "background")]
    [InlineData(ItemType.ProfilePicture, "profile picture")]
    public void A_purchase_the_inventory_refuses_after_the_question_names_the_kind_and_takes_nothing(ItemType type, string kind)
    {
        var (rig, _) = Open(coins: 5000);
        using var _r = rig;
        var showcase = Showcase(rig, type);
        // Finds an item to buy by its properties, so the test does not depend on fixed catalogue
        // positions. The index places the row, while ownership is asked by the item's id.
        var index = Array.FindIndex(rig.inventory.GetItems(type)!, i => i.cost > 0 && !rig.inventory.IsItemOwned(i.id, type));
        showcase.scrollPosition = index;
        showcase.UpdateView();
        rig.h.Step();
        var entry = showcase.entries[index];

        rig.Click(entry.buyButton!);
        Assert.Equal("Confirm purchase?", rig.Find<Confirmation>()!.questionText!.text);
        // The coins go elsewhere while the question is open.
        rig.gm.GetPlayer().AddCoins(-5000);
        rig.Click(rig.Top.Find("Panel/Yes")!.GetComponent<Button>()!);

        Assert.Equal("Error: Could not buy " + kind, rig.Find<Alert>()!.messageText!.text);
        Assert.False(rig.inventory.IsItemOwned(entry.item!.id, type));
        Assert.True(Shown(entry.buyButton));
        Assert.Equal(0, rig.coins);
    }

    /// <summary>
    /// With 149 coins the player is one short of the price of 150, the closest case that must lead
    /// to the coin offer.
    /// </summary>
    [Fact]
    public void Without_the_coins_buying_offers_coins_on_the_same_page_without_resetting_its_rows()
    {
        var (rig, skins) = Open(coins: 149);
        using var _ = rig;
        // Kept from before the dialog opens, so the checks below can tell the same page from a
        // rebuilt one.
        var page = rig.Top;
        skins.OnClickIncrease();
        Settle(rig);

        rig.Click(skins.entries[1].buyButton!);
        Assert.Equal("Buy Coins?", rig.Find<Confirmation>()!.questionText!.text);
        rig.Click(rig.Top.Find("Panel/Yes")!.GetComponent<Button>()!);
        rig.h.Step();
        // The coin offers are on this page: it stays as it was, the dialog gone, the row still on the item.
        Assert.False(page.isDestroyed);
        Assert.Single(rig.canvas.node.Children);
        Assert.Null(rig.Find<Confirmation>());
        Assert.NotNull(page.Find("FreeCoins")?.GetComponent<ShopRewardButton>());
        Assert.Equal(1f, skins.scrollPosition, 0.01f);
        Assert.Equal(149, rig.coins);
    }

    /// <summary>
    /// Entry 1 is for sale and entry 2 is owned but not worn, while the row stays on entry 0. With
    /// 5000 coins, lack of money cannot be the reason nothing happens.
    /// </summary>
    [Fact]
    public void The_buttons_of_an_entry_that_is_not_centred_do_nothing()
    {
        var (rig, skins) = Open(coins: 5000, inventory: Owned(0, 0, 2));
        using var _ = rig;
        var neighbour = skins.entries[1];
        Assert.False(neighbour.buyButton!.interactable);
        // Calls the handler directly, past the disabled button, because the entry itself has to
        // refuse as well.
        neighbour.OnBuy();
        rig.h.Step();
        Assert.Null(rig.Find<Confirmation>());

        var owned = skins.entries[2];
        owned.OnEquip();
        rig.h.Step();
        Assert.Equal(0, rig.inventory.GetEquippedSkin()!.id);
        Assert.Equal(5000, rig.coins);
    }

    [Fact]
    public void Equipping_takes_effect_at_once_and_every_entry_of_the_kind_follows()
    {
        var inventory = Owned(0, 0);
        inventory.ownedBackgrounds = [0, 3];
        var (rig, _) = Open(inventory: inventory);
        using var _r = rig;
        var backgrounds = Showcase(rig, ItemType.Background);
        backgrounds.scrollPosition = 3f;
        backgrounds.UpdateView();
        rig.h.Step();
        var midnight = backgrounds.entries[3];

        rig.Click(midnight.equipButton!);
        Assert.Equal(3, rig.inventory.GetEquippedBackground()!.id);
        Assert.True(midnight.unequipButton!.activeSelf);
        Assert.False(Shown(midnight.equipButton));
        // The former background is still owned, so its equip button comes back. It cannot be
        // pressed, because that entry is three places from the centre.
        var old = backgrounds.entries[0];
        Assert.True(Shown(old.equipButton));
        Assert.False(old.equipButton!.interactable);
        Assert.False(old.unequipButton!.activeSelf);
        Assert.Same(rig.inventory.GetBackground(3)!.background, rig.canvas.background!.sprite);
    }

    /// <summary>
    /// Keeps each reported index in order, so a test can check how often the row spoke as well as
    /// what it said.
    /// </summary>
    private sealed class Heard : IScrollShowcaseListener
    {
        public readonly List<int> indices = new();

        public void OnShowcaseChanged(int elementIndex) => indices.Add(elementIndex);
    }
}
