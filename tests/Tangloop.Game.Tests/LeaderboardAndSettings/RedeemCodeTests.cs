/*
 * Tests the promo code form on the settings page through its input field, button and Enter key.
 * Form opens the page and sets known codes, Redeem types and clicks, and AlertText reads the
 * refusal. The outcome is then read from three places: the player's coins, the result windows and
 * the codes stored in the account.
 */
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Tests.LeaderboardAndSettings;

public sealed class RedeemCodeTests
{
    private const string FIRST = "PASTAPARTY";
    private const string SECOND = "MEATBALLMADNES";

    /// <summary>
    /// Sets the codes on the component itself, so the tests do not depend on configured ones. The
    /// rig must have been started before.
    /// </summary>
    private static RedeemCode Form(PagesRig rig)
    {
        rig.Open(rig.pages.settings!);
        var form = rig.Find<RedeemCode>()!;
        form.CODE_FIRST = FIRST;
        form.CODE_SECOND = SECOND;
        return form;
    }

    private static void Redeem(PagesRig rig, RedeemCode form, string code)
    {
        form.inputField!.text = code;
        rig.Click(PagesRig.ButtonAt(rig.Screens[0], "PromoCode/Redeem"));
    }

    /// <summary>
    /// Gives null when the top screen is not an alert, so comparing it with a message also fails if
    /// no alert opened.
    /// </summary>
    private static string? AlertText(PagesRig rig) => rig.Top.GetComponent<Alert>()?.messageText?.text;

    [Fact]
    public void Each_code_pays_once_opens_its_window_and_stays_redeemed_after_a_restart()
    {
        SaveAccount saved;
        // This rig must be disposed before the second is built, because both set the one shared
        // GameManager instance; the saved account is declared outside to outlive it.
        using (var rig = new PagesRig(PagesRig.Save(coins: 5)))
        {
            rig.Start();
            var form = Form(rig);
            Redeem(rig, form, FIRST);
            // The first code pays 30, from 5 to 35, and the second 20, from 35 to 55.
            Assert.Equal(35, rig.gm.GetPlayer().GetCoins());
            Assert.True(form.resultWindowFirst!.activeSelf);
            Assert.False(form.resultWindowSecond!.activeSelf);
            Assert.Equal("", form.inputField!.text);
            rig.Click(PagesRig.ButtonAt(form.resultWindowFirst, "Panel/Ok"));
            Assert.False(form.resultWindowFirst.activeSelf);

            Redeem(rig, form, FIRST);
            Assert.Equal("Code already redeemed", AlertText(rig));
            Assert.Equal(35, rig.gm.GetPlayer().GetCoins());
            Assert.False(form.resultWindowFirst.activeSelf);
            // Closes the alert, which would otherwise still lie over the form at the next click.
            rig.Click(PagesRig.ButtonAt(rig.Top, "Panel/Ok"));

            Redeem(rig, form, SECOND);
            Assert.Equal(55, rig.gm.GetPlayer().GetCoins());
            Assert.True(form.resultWindowSecond.activeSelf);
            saved = rig.account.Save();
            Assert.Equal(new[] { FIRST, SECOND }, saved.redeemedCodes);
        }

        var again = PagesRig.Save(coins: 55);
        // Just the account is carried over, which shows that the redeemed codes live there and not
        // with the player's coins.
        again.account = saved;
        using var restarted = new PagesRig(again);
        restarted.Start();
        var form2 = Form(restarted);
        Redeem(restarted, form2, SECOND);
        Assert.Equal("Code already redeemed", AlertText(restarted));
        Assert.Equal(55, restarted.gm.GetPlayer().GetCoins());
    }

    /// <summary>
    /// The comparison is exact: case, a space on either side and a missing last letter each make
    /// the code invalid.
    /// </summary>
    [Theory]
    [InlineData("pastaparty")]
    [InlineData("PASTAPARTY ")]
    [InlineData(" PASTAPARTY")]
    [InlineData("PASTAPART")]
    [InlineData("")]
    public void Anything_but_the_exact_codes_is_invalid_and_changes_nothing(string typed)
    {
        using var rig = new PagesRig(PagesRig.Save(coins: 5));
        rig.Start();
        var form = Form(rig);
        Redeem(rig, form, typed);
        Assert.Equal("Invalid code", AlertText(rig));
        Assert.Equal(5, rig.gm.GetPlayer().GetCoins());
        Assert.Empty(rig.account.Save().redeemedCodes!);
        Assert.False(form.resultWindowFirst!.activeSelf);
    }

    [Fact]
    public void Enter_redeems_from_the_keyboard_and_the_button_then_submits_the_emptied_field()
    {
        using var rig = new PagesRig(PagesRig.Save());
        rig.Start();
        var form = Form(rig);
        form.inputField!.ActivateInputField();
        // Text and Enter go into separate frames, so the field already holds the whole code when
        // it is submitted.
        rig.h.Step(1, f => f.typed.Append(SECOND));
        rig.h.Step(1, f => f.enterPressed = true);
        Assert.Equal(20, rig.gm.GetPlayer().GetCoins());
        Assert.True(form.resultWindowSecond!.activeSelf);
        Assert.Equal("", form.inputField.text);

        // The field was emptied by the Enter submission, so this click submits no code: it alerts,
        // but does not pay twice.
        form.OnClick();
        Assert.Equal("Invalid code", AlertText(rig));
        Assert.Equal(20, rig.gm.GetPlayer().GetCoins());
    }

    /// <summary>
    /// Equality alone is not enough: an empty entry is refused even when the configured code is
    /// empty too, or null.
    /// </summary>
    [Fact]
    public void An_empty_configured_code_redeems_nothing()
    {
        Assert.False(RedeemCode.IsCode("", ""));
        Assert.False(RedeemCode.IsCode("", null));
        Assert.True(RedeemCode.IsCode(FIRST, FIRST));
        Assert.False(RedeemCode.IsCode(FIRST, SECOND));
    }
}
