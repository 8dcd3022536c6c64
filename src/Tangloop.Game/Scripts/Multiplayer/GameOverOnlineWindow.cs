using System.Globalization;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Properties;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>
/// Shown over the running match when the own round ends: rank and score, coins for the winner, and the ways
/// on: watch the others, play again, or go home.
/// </summary>
public sealed class GameOverOnlineWindow : Component
{
    public const int REVIEW_PROMPT_GAME = 10;

    public int rewardWinner = 5;

    /// <summary>
    /// Coins for a win in which every other player was a practice player: less than a win over people, since
    /// the server fills a lone player's matches at once and such wins would otherwise be a coin tap.
    /// </summary>
    public int rewardPracticeWinner = 2;

    /// <summary>Says who the player was up against when practice players took part (empty otherwise).</summary>
    public UiLabel? opponentsText;

    private int opponentPeople = -1;
    private int opponentPractice;
    public UiLabel? rankText;
    public UiLabel? scoreText;
    public Button? playButton;
    public Button? spectateButton;
    public Node? topHomeButton;
    public Node? window;
    public Template? inAppRating;
    public Template? multiplayerQueue;
    public Template? winnerWindow;
    public GameManager? gm;

    public override void OnCreated() => gm = GameManager.GetInstance();

    /// <summary>Who the other players of the match were; called before <see cref="Init"/> (a client that never calls it pays as for people).</summary>
    public void SetOpponents(int people, int practice)
    {
        opponentPeople = people;
        opponentPractice = practice;
        if (opponentsText == null)
        {
            return;
        }
        opponentsText.text = practice == 0 ? ""
            : people == 0 ? string.Format(CultureInfo.InvariantCulture, "Against {0} practice {1}", practice, practice == 1 ? "player" : "players")
            : string.Format(CultureInfo.InvariantCulture, "Against {0} {1} and {2} practice {3}", people, people == 1 ? "player" : "players",
                practice, practice == 1 ? "player" : "players");
    }

    /// <summary>The coins rank 1 earns in this match.</summary>
    public int WinnerReward() => opponentPeople == 0 && opponentPractice > 0 ? rewardPracticeWinner : rewardWinner;

    /// <summary>The rank shown (0 before <see cref="Init"/>).</summary>
    public int rank { get; private set; }

    public void Init(float score, int rank)
    {
        gm = GameManager.GetInstance();
        if (scoreText != null)
        {
            scoreText.text = Mathf.RoundToInt(score).ToString(CultureInfo.InvariantCulture);
        }
        if (gm.GetQuests()?.GetPlayedGamesTotal() == REVIEW_PROMPT_GAME && inAppRating != null)
        {
            world.Instantiate(inAppRating, node);
        }
        ShowRank(rank);
    }

    /// <summary>
    /// A later tick showed another player out before the own loss: the better rank replaces the shown one (and a
    /// rank 1 pays the winner then). Ranks only ever get better this way: a player seen out when the window
    /// opened was out before the own loss, so a worse rank is ignored.
    /// </summary>
    public void CorrectRank(int better)
    {
        if (rank == 0 || better >= rank)
        {
            return;
        }
        world.log.Info($"Rank corrected from {rank} to {better}: another player was out first");
        ShowRank(better);
    }

    private void ShowRank(int rank)
    {
        this.rank = rank;
        if (rankText != null)
        {
            rankText.text = string.Format(CultureInfo.InvariantCulture, "{0}.", rank);
        }
        if (spectateButton != null)
        {
            spectateButton.interactable = rank > 1;
        }
        if (rank == 1)
        {
            if (winnerWindow != null)
            {
                var overlay = world.Instantiate(winnerWindow, node);
                var reward = overlay.Find("Reward/Value")?.GetComponent<UiLabel>();
                if (reward != null)
                {
                    reward.text = "+" + WinnerReward().ToString(CultureInfo.InvariantCulture);
                }
            }
            gm?.GetPlayer()?.AddCoins(WinnerReward());
        }
    }

    public void OnClickHome()
    {
        var audio = gm?.GetAudioManager();
        audio?.ClickButton();
        gm?.GetGameController()?.DestroyAllGameElements();
        audio?.PlayMenuMusic();
        if (gm?.GetCanvas() is MainCanvas canvas)
        {
            SwitchToPage.SwitchTo(canvas.GetStartPage());
        }
    }

    public void OnClickPlay()
    {
        gm?.GetAudioManager()?.ClickButton();
        gm?.GetGameController()?.DestroyAllGameElements();
        if (multiplayerQueue != null)
        {
            SwitchToPage.SwitchTo(multiplayerQueue);
        }
    }

    public void OnClickSpectate()
    {
        var audio = gm?.GetAudioManager();
        audio?.ClickButton();
        audio?.PlayRoundMusic();
        gm?.GetGameController()?.DestroyOwnGameElements();
        topHomeButton?.SetActive(true);
        window?.SetActive(false);
    }

    public void OnClickCoinsExtension()
    {
        gm?.GetGameController()?.DestroyAllGameElements();
        gm?.GetAudioManager()?.PlayMenuMusic();
    }

    public override void Update()
    {
        if (world.input.backPressed && !QueueWindow.IsOverlayShowing(world))
        {
            OnClickHome();
        }
    }
}
