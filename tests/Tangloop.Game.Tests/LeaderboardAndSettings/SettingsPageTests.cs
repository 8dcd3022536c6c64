/*
 * Drives the settings page by clicks and the back key in a test game, and compares what the page
 * shows with the sound, account, save and quest state behind it. Each test builds a PagesRig from
 * a prepared save, calls Start and then opens the page through the Page helper. From there buttons
 * are found by their path below a screen node: Screens[0] is the settings page, Top the dialog
 * lying over it. The rename and internet time tests talk to local servers, so they step frames
 * until the reply has taken effect.
 */
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Tests.LeaderboardAndSettings;

public sealed class SettingsPageTests
{
    /// <summary>
    /// Opens the settings page, which then stands as Screens[0], and returns its component. The
    /// throw stops a test here if the page did not open, rather than at a null reference further
    /// on.
    /// </summary>
    private static Settings Page(PagesRig rig)
    {
        rig.Open(rig.pages.settings!);
        return rig.Find<Settings>() ?? throw new InvalidOperationException("no settings page");
    }

    /// <summary>
    /// The save starts with both sounds on, so the first press has to stop the music source and the
    /// second has to start it again. The effects switch staying green after the first press shows
    /// that the two switches do not share a state.
    /// </summary>
    [Fact]
    public void Each_switch_turns_its_sound_on_and_off_and_wears_green_or_red()
    {
        using var rig = new PagesRig(PagesRig.Save());
        rig.Start();
        var page = Page(rig);
        var node = rig.Screens[0];
        Assert.Same(page.backgroundGreen, page.musicBackground!.sprite);
        Assert.Same(page.backgroundGreen, page.sfxBackground!.sprite);
        Assert.True(page.musicOn!.activeSelf);
        Assert.False(page.musicOff!.activeSelf);

        rig.Click(PagesRig.ButtonAt(node, "Sound/Music"));
        Assert.False(rig.audio.IsMusicEnabled());
        Assert.False(rig.audio.musicSource!.isPlaying);
        Assert.Same(page.backgroundRed, page.musicBackground.sprite);
        Assert.True(page.musicOff.activeSelf);
        Assert.False(page.musicOn.activeSelf);
        Assert.Same(page.backgroundGreen, page.sfxBackground.sprite);

        rig.Click(PagesRig.ButtonAt(node, "Sound/Music"));
        Assert.True(rig.audio.IsMusicEnabled());
        Assert.True(rig.audio.musicSource.isPlaying);
        Assert.Same(page.backgroundGreen, page.musicBackground.sprite);
        Assert.True(page.musicOn.activeSelf);
    }

    /// <summary>
    /// The click sound goes by the effects setting as it stood before the press: switching off is
    /// still heard, switching on is silent.
    /// </summary>
    [Fact]
    public void Switching_effects_off_still_clicks_and_switching_them_on_does_not()
    {
        using var rig = new PagesRig(PagesRig.Save());
        rig.Start();
        var page = Page(rig);
        var effects = rig.audio.effectsSource!;
        // Read after the page is open, so sounds played while opening it do not count. If it is 3
        // here, it must be 4 after the first press and still 4 after the second.
        var before = effects.playCount;

        rig.Click(PagesRig.ButtonAt(rig.Screens[0], "Sound/Effects"));
        Assert.False(rig.audio.IsSFXEnabled());
        Assert.Equal(before + 1, effects.playCount);
        Assert.Same(rig.audio.clickButton, effects.clip);
        Assert.Same(page.backgroundRed, page.sfxBackground!.sprite);
        Assert.True(page.sfxOff!.activeSelf);

        rig.Click(PagesRig.ButtonAt(rig.Screens[0], "Sound/Effects"));
        Assert.True(rig.audio.IsSFXEnabled());
        Assert.Equal(before + 1, effects.playCount);
        Assert.True(page.sfxOn!.activeSelf);
    }

    [Fact]
    public void A_player_without_an_account_sees_no_id_and_dots_for_the_name()
    {
        using var rig = new PagesRig(PagesRig.Save());
        rig.Start();
        var page = Page(rig);
        Assert.Equal("", page.playerId!.text);
        Assert.Equal(".....", page.playerName!.text);

        // The second game starts after the first page has been checked, and both stay alive until
        // the method ends.
        using var named = new PagesRig(PagesRig.Save("4f1c", "Ada"));
        named.Start();
        var other = Page(named);
        Assert.Equal(("4f1c", "Ada"), (other.playerId!.text, other.playerName!.text));
    }

    /// <summary>
    /// Covers both outcomes of the name dialog against a running board server. The player is
    /// registered there first, so that the id in the save is one the server knows when the new name
    /// is sent.
    /// </summary>
    [Fact]
    public async Task Renaming_shows_the_new_name_at_once_and_a_refused_name_alerts_and_changes_nothing()
    {
        await using var server = await BoardServer.StartAsync();
        var id = await server.AddPlayerAsync("Ada", 0);
        using var rig = new PagesRig(PagesRig.Save(id, "Ada"), server.apiUrl);
        rig.Start();
        var page = Page(rig);

        rig.Click(PagesRig.ButtonAt(rig.Screens[0], "Profile/ChangeName"));
        var dialog = rig.Top.GetComponent<ProfileSettings>()!;
        Assert.False(dialog.isHomeElseCancel);
        Assert.Equal("Ada", dialog.inputField!.text);
        // Three spaces are not an empty string, yet they must be refused like one, with the page
        // still showing the old name.
        dialog.inputField.text = "   ";
        rig.Click(PagesRig.ButtonAt(rig.Top, "Panel/Confirm"));
        Assert.Equal("Name can not be empty", rig.Top.GetComponent<Alert>()!.messageText!.text);
        Assert.Equal("Ada", page.playerName!.text);
        rig.Click(PagesRig.ButtonAt(rig.Top, "Panel/Ok"));

        rig.Click(PagesRig.ButtonAt(rig.Screens[0], "Profile/ChangeName"));
        rig.Top.GetComponent<ProfileSettings>()!.inputField!.text = "Ada Lovelace";
        rig.Click(PagesRig.ButtonAt(rig.Top, "Panel/Confirm"));
        // The new name appears after the server has answered, which takes an unknown number of
        // frames, so the test waits for the text instead of stepping a fixed count.
        rig.StepUntil(() => page.playerName.text == "Ada Lovelace", "the new name");
        Assert.Equal("Ada Lovelace", rig.account.GetName());
        Assert.Equal(id, page.playerId!.text);
        Assert.Equal(new[] { "SettingsPage" }, rig.Screens.Select(n => n.name));
    }

    [Fact]
    public void The_back_key_closes_the_delete_question_first_and_leaves_the_page_only_after()
    {
        using var rig = new PagesRig(PagesRig.Save("4f1c", "Ada", coins: 500));
        rig.Start();
        Page(rig);
        var path = rig.gm.GetSavePath();

        rig.Click(PagesRig.ButtonAt(rig.Screens[0], "Delete"));
        Assert.NotNull(rig.Top.GetComponent<Confirmation>());
        // The key is down for this single frame; the plain step after it gives the screens a frame
        // without the key. The first press must take away just the question, leaving file and
        // coins as they were.
        rig.h.Step(1, f => f.backPressed = true);
        rig.h.Step();
        Assert.Equal(new[] { "SettingsPage" }, rig.Screens.Select(n => n.name));
        Assert.True(File.Exists(path));
        Assert.Equal(500, rig.gm.GetPlayer().GetCoins());

        rig.h.Step(1, f => f.backPressed = true);
        rig.h.Step();
        Assert.Equal(new[] { "StartPage" }, rig.Screens.Select(n => n.name));
    }

    /// <summary>
    /// Answers the question first with No and then with Yes in the same game, so the state checked
    /// after No is also the starting point for the deletion.
    /// </summary>
    [Fact]
    public void Deleting_the_save_starts_a_fresh_profile_on_the_start_page_and_cancelling_changes_nothing()
    {
        var save = PagesRig.Save("4f1c", "Ada", highscore: 77, coins: 500);
        // Both sounds are saved as off because a fresh profile has them on; with the defaults in
        // the save, the last sound checks would pass without any reset.
        save.audioManager = new SaveAudioManager { isMusicEnabled = false, isSFXEnabled = false };
        using var rig = new PagesRig(save);
        rig.Start();
        rig.inventory.EquipItem(rig.inventory.backgrounds[0].id, ItemType.Background);
        Page(rig);
        // Kept to compare by reference later: deletion has to put a new quests object in place,
        // not clear the old one.
        var quests = rig.gm.GetQuests();
        var path = rig.gm.GetSavePath();

        rig.Click(PagesRig.ButtonAt(rig.Screens[0], "Delete"));
        Assert.Equal("Sure you want to delete save?", rig.Top.GetComponent<Confirmation>()!.questionText!.text);
        rig.Click(PagesRig.ButtonAt(rig.Top, "Panel/No"));
        Assert.Equal(new[] { "SettingsPage" }, rig.Screens.Select(n => n.name));
        Assert.Equal(500, rig.gm.GetPlayer().GetCoins());
        Assert.True(File.Exists(path));

        rig.Click(PagesRig.ButtonAt(rig.Screens[0], "Delete"));
        rig.Click(PagesRig.ButtonAt(rig.Top, "Panel/Yes"));
        rig.h.Step();
        Assert.Equal(new[] { "StartPage" }, rig.Screens.Select(n => n.name));
        // The fresh profile lives in memory at this point; returning to the start page must not
        // have written a new save file.
        Assert.False(File.Exists(path));
        Assert.Equal(0, rig.gm.GetPlayer().GetCoins());
        Assert.NotSame(quests, rig.gm.GetQuests());
        Assert.Null(rig.account.GetId());
        Assert.Equal("", rig.account.GetName());
        Assert.Equal(0, rig.account.GetHighscore());
        Assert.True(rig.audio.IsMusicEnabled());
        Assert.True(rig.audio.IsSFXEnabled());
        Assert.Equal(Tangloop.Game.Scripts.Common.Inventory.DEFAULT_BACKGROUND, rig.inventory.GetEquippedBackground()!.id);
        Assert.Same(rig.inventory.GetEquippedBackground()!.background, rig.canvas.background!.sprite);

        // The screen root follows equipment on the new bus.
        var other = rig.inventory.backgrounds[1];
        rig.inventory.EquipItem(other.id, ItemType.Background);
        Assert.Same(other.background, rig.canvas.background.sprite);
    }

    [Fact]
    public void After_deleting_the_save_the_fresh_profile_fetches_the_internet_time_at_once()
    {
        using var host = new Tangloop.Engine.Tests.Net.LoopbackHttpServer(_ => Tangloop.Engine.Tests.Net.LoopbackHttpServer.Reply(200, "OK", "{\"dateTime\":\"2026-12-23T09:00:00Z\"}"));
        using var rig = new PagesRig(PagesRig.Save(coins: 5), host.url + "Tangloop/api", focusTasks: true);
        rig.Start();
        // Waiting for a first reset time proves that the loopback server is reachable before the
        // profile is replaced.
        rig.StepUntil(() => rig.gm.GetQuests().GetNextReset() != null, "the first internet time");
        Page(rig);

        rig.Click(PagesRig.ButtonAt(rig.Screens[0], "Delete"));
        rig.Click(PagesRig.ButtonAt(rig.Top, "Panel/Yes"));
        Assert.Equal(0, rig.gm.GetPlayer().GetCoins());
        // Without this null check the wait below could end at once on a value left over from the
        // deleted profile.
        Assert.Null(rig.gm.GetQuests().GetNextReset());

        // No focus change: the quests page must not read "No internet" until the window loses and regains focus.
        rig.StepUntil(() => rig.gm.GetQuests().GetNextReset() != null, "the fresh profile's internet time");
    }
}
