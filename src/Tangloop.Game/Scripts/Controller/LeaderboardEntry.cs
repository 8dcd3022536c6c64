using System.Globalization;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Api;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Controller;

/// <summary>One row of the leaderboard: rank (with a medal and a coloured panel for places 1 to 3), picture, name and score.</summary>
public sealed class LeaderboardEntry : Component
{
    public UiImage? backgroundImage;

    /// <summary>The highlight that marks the player's own row.</summary>
    public Node? border;
    public UiImage? profileImage;
    public UiImage? medalImage;
    public UiLabel? rankingText;
    public UiLabel? nameText;
    public UiLabel? highscoreText;

    /// <summary>Shown beside the score when the server played the round behind it again and it matched.</summary>
    public Node? verifiedMark;
    public Texture? goldMedalSprite;
    public Texture? goldPanelSprite;
    public Texture? silverMedalSprite;
    public Texture? silverPanelSprite;
    public Texture? bronzeMedalSprite;
    public Texture? bronzePanelSprite;
    public Texture? defaultPanelSprite;

    /// <summary>Fills the row for the player: best score, name and equipped picture, with the highlight.</summary>
    public void Init(int ranking)
    {
        var gm = GameManager.GetInstance();
        var account = gm.GetAccount();
        var entry = new LeaderboardEntryDTO
        {
            highscore = account.GetHighscore(),
            name = account.GetName(),
            pictureId = gm.GetInventory()?.GetEquippedProfilePicture()?.id ?? Inventory.DEFAULT_PROFILE_PICTURE,
        };
        border?.SetActive(true);
        Init(ranking, entry);
    }

    /// <summary>Fills the row for a board entry at a rank; a rank of 0 or less is shown as "-".</summary>
    public void Init(int ranking, LeaderboardEntryDTO entry)
    {
        if (profileImage != null)
        {
            var picture = GameManager.GetInstance().GetInventory()?.GetProfilePictureFast(entry.pictureId);
            profileImage.sprite = picture;
            // An unknown picture leaves the frame empty rather than painting a blank square.
            profileImage.enabled = picture != null;
        }
        if (rankingText != null)
        {
            rankingText.text = ranking <= 0 ? "-" : ranking.ToString(CultureInfo.InvariantCulture) + ".";
        }
        medalImage?.node.SetActive(ranking is >= 1 and <= 3);
        if (nameText != null)
        {
            nameText.text = entry.name ?? "";
        }
        if (highscoreText != null)
        {
            highscoreText.text = entry.highscore.ToString(CultureInfo.InvariantCulture);
        }
        verifiedMark?.SetActive(entry.verified);
        switch (ranking)
        {
            case 1:
                SetLook(goldMedalSprite, goldPanelSprite);
                break;
            case 2:
                SetLook(silverMedalSprite, silverPanelSprite);
                break;
            case 3:
                SetLook(bronzeMedalSprite, bronzePanelSprite);
                break;
            default:
                // The hidden medal keeps whatever image it had.
                if (backgroundImage != null)
                {
                    backgroundImage.sprite = defaultPanelSprite;
                }
                break;
        }
    }

    private void SetLook(Texture? medal, Texture? panel)
    {
        if (medalImage != null)
        {
            medalImage.sprite = medal;
        }
        if (backgroundImage != null)
        {
            backgroundImage.sprite = panel;
        }
    }
}
