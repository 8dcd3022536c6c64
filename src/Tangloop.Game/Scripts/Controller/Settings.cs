using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Controller;

/// <summary>
/// The settings page: music and effects switches, the player's server id and name, renaming, and deleting
/// the whole local profile (the server account stays; this device just forgets it).
/// </summary>
public sealed class Settings : Component
{
    public const string DELETE_QUESTION = "Sure you want to delete save?";
    public const string NO_NAME = ".....";

    public UiImage? musicBackground;
    public Node? musicOff;
    public Node? musicOn;
    public UiImage? sfxBackground;
    public Node? sfxOff;
    public Node? sfxOn;
    public UiLabel? languageText;
    public UiLabel? playerId;
    public UiLabel? playerName;
    public Texture? backgroundGreen;
    public Texture? backgroundRed;
    public AudioManager? am;
    public GameManager? gm;

    public override void OnCreated()
    {
        gm = GameManager.GetInstance();
        am = gm.GetAudioManager();
        UpdateView();
    }

    public void UpdateView()
    {
        var music = am?.IsMusicEnabled() ?? false;
        var sfx = am?.IsSFXEnabled() ?? false;
        ShowSwitch(music, musicBackground, musicOn, musicOff);
        ShowSwitch(sfx, sfxBackground, sfxOn, sfxOff);
        var account = gm?.GetAccount();
        if (playerId != null)
        {
            playerId.text = account?.GetId() ?? "";
        }
        if (playerName != null)
        {
            var name = account?.GetName();
            playerName.text = string.IsNullOrWhiteSpace(name) ? NO_NAME : name;
        }
    }

    /// <summary>The click comes first, so switching effects off still clicks and switching them on does not.</summary>
    public void OnClickMusic()
    {
        am?.ClickButton();
        am?.SetMusicEnabled(!am.IsMusicEnabled());
        UpdateView();
    }

    public void OnClickSFX()
    {
        am?.ClickButton();
        am?.SetSFXEnabled(!am.IsSFXEnabled());
        UpdateView();
    }

    /// <summary>There is no language choice yet; the button only clicks.</summary>
    public void OnClickLanguage() => am?.ClickButton();

    public void OnClickChangeName()
    {
        am?.ClickButton();
        if (gm?.GetCanvas() is not MainCanvas canvas)
        {
            return;
        }
        canvas.ShowProfileSettings(false, text => gm.GetAccount().SetName(text, () =>
        {
            if (!isDestroyed)
            {
                UpdateView();
            }
        }, canvas.ShowAlert));
    }

    public void OnClickDelete()
    {
        am?.ClickButton();
        (gm?.GetCanvas() as MainCanvas)?.ShowConfirmation(DELETE_QUESTION, DeleteSave);
    }

    /// <summary>Deletes the save file and loads again, which starts a fresh profile on the start page exactly as a first start does.</summary>
    private void DeleteSave()
    {
        var manager = gm ?? GameManager.GetInstance();
        var path = manager.GetSavePath();
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Loading again would bring the old profile back while the player believes it gone.
            world.log.Error($"Could not delete save file '{path}' because {e.Message}");
            (manager.GetCanvas() as MainCanvas)?.ShowAlert("Error: Could not delete save data");
            return;
        }
        manager.Load();
        (manager.GetCanvas() as MainCanvas)?.FollowEquipment();
        world.GetService<AppFocusesTasks>()?.FetchInternetTime();
    }

    private void ShowSwitch(bool isOn, UiImage? background, Node? on, Node? off)
    {
        if (background != null)
        {
            background.sprite = isOn ? backgroundGreen : backgroundRed;
        }
        on?.SetActive(isOn);
        off?.SetActive(!isOn);
    }
}
