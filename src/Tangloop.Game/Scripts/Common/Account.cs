using Tangloop.Engine.Scene;
using Tangloop.Game.Scripts.Api;
using Tangloop.Game.Scripts.Replay;

namespace Tangloop.Game.Scripts.Common;

/// <summary>
/// The player's profile as the leaderboard server knows it: id, name, best score, age, ranks, cached first
/// pages, redeemed codes and at most one result waiting to be sent again. Server calls run as routines on
/// this component, so they end with it.
/// </summary>
public sealed class Account : Component
{
    private const float RETRY_SECONDS = 20f;

    private int age;
    private LeaderboardEntryDTO[]? allTimeLeaderboard;
    private int allTimeRank;
    private ServerApi? api;
    private int highscore;
    private UpdateHighscoreDTO? highscoreOffline;
    private string? id;
    private List<string> redeemedCodes = new();
    private float retryTime;
    private string username = "";
    private LeaderboardEntryDTO[]? weeklyLeaderboard;
    private int weeklyRank;
    private DateTime weeklyReset = DateTime.UtcNow;
    // A weekly first page fetched after the stored reset had passed is of the new week, though the rank reply
    // that brings the new reset time may land after it: that page must survive the reply.
    private bool weeklyFetchedSinceReset;

    /// <summary>The clock for "now (UTC)"; tests replace it.</summary>
    public TimeProvider clock = TimeProvider.System;

    public override void OnCreated()
    {
        GameManager.GetInstance().SetAccount(this);
    }

    public void Load(ServerApi? serverApi, SaveAccount? saveData)
    {
        api = serverApi;
        retryTime = 0;
        weeklyFetchedSinceReset = false;
        if (saveData == null)
        {
            age = 0;
            allTimeLeaderboard = null;
            weeklyLeaderboard = null;
            allTimeRank = 0;
            weeklyRank = 0;
            highscore = 0;
            highscoreOffline = null;
            id = null;
            redeemedCodes = new List<string>();
            username = "";
            weeklyReset = clock.GetUtcNow().UtcDateTime;
            return;
        }
        age = saveData.age;
        allTimeLeaderboard = saveData.allTimeLeaderboard;
        allTimeRank = saveData.allTimeRank;
        highscore = saveData.highscore;
        highscoreOffline = saveData.highscoreOffline;
        id = saveData.id;
        username = saveData.name ?? "";
        redeemedCodes = saveData.redeemedCodes == null ? new List<string>() : new List<string>(saveData.redeemedCodes);
        weeklyLeaderboard = saveData.weeklyLeaderboard;
        weeklyRank = saveData.weeklyRank;
        weeklyReset = SaveTime.FromBinary(saveData.weeklyReset);
    }

    public SaveAccount Save() => new()
    {
        age = age,
        allTimeLeaderboard = allTimeLeaderboard,
        allTimeRank = allTimeRank,
        highscore = highscore,
        highscoreOffline = highscoreOffline,
        id = id,
        name = username,
        redeemedCodes = redeemedCodes.ToArray(),
        weeklyLeaderboard = weeklyLeaderboard,
        weeklyRank = weeklyRank,
        weeklyReset = SaveTime.ToBinary(weeklyReset),
    };

    public int GetAge() => age;
    public int GetAllTimeRank() => allTimeRank;
    public int GetHighscore() => highscore;
    public string? GetId() => id;
    public string GetName() => username;
    public int GetWeeklyRank() => weeklyRank;
    public DateTime GetWeeklyReset() => weeklyReset;
    public UpdateHighscoreDTO? GetWaitingResult() => highscoreOffline;

    public void SetAge(int newAge) => age = newAge;

    public LeaderboardEntryDTO[]? GetOfflineLeaderboard(bool isWeekly)
    {
        if (!isWeekly)
        {
            return allTimeLeaderboard;
        }
        return clock.GetUtcNow().UtcDateTime > weeklyReset && !weeklyFetchedSinceReset ? null : weeklyLeaderboard;
    }

    public void SetOfflineLeaderboard(LeaderboardEntryDTO[]? entries, bool isWeekly)
    {
        if (isWeekly)
        {
            weeklyLeaderboard = entries;
            weeklyFetchedSinceReset = clock.GetUtcNow().UtcDateTime > weeklyReset;
        }
        else
        {
            allTimeLeaderboard = entries;
        }
    }

    public bool IsCodeRedeemed(string code) => redeemedCodes.Contains(code);

    public void AddRedeemedCode(string code) => redeemedCodes.Add(code);

    /// <summary>Creates the server account with this name, or renames it.</summary>
    public void SetName(string newName, Action onSuccess, Action<string> onError)
    {
        if (!string.IsNullOrWhiteSpace(newName) && newName.Trim() == username)
        {
            onSuccess();
            return;
        }
        if (api == null)
        {
            onError("No internet");
            return;
        }
        if (id != null)
        {
            StartCoroutine(api.UpdateUser(new UpdateUserDTO(id, newName), () =>
            {
                username = newName.Trim();
                onSuccess();
            }, onError));
            return;
        }
        var pictureId = GameManager.GetInstance().GetInventory()?.GetEquippedProfilePicture()?.id ?? 0;
        StartCoroutine(api.CreateUser(new CreateUserDTO(newName, pictureId), newId =>
        {
            id = newId;
            username = newName.Trim();
            if (highscore > 0)
            {
                StartCoroutine(api.UpdateHighscore(new UpdateHighscoreDTO(newId, 0, highscore), onSuccess, onError));
            }
            else
            {
                onSuccess();
            }
        }, onError));
    }

    /// <summary>Records a finished game (score, whole seconds) and submits it, or keeps it waiting.</summary>
    public void UpdateHighscore(int score, int time, Action onSuccess, Action<string> onError)
    {
        highscore = Math.Max(highscore, score);
        GameManager.GetInstance().GetQuests()?.OnPlayedGame(score);
        if (string.IsNullOrWhiteSpace(id) || api == null)
        {
            onSuccess();
            return;
        }
        var record = new UpdateHighscoreDTO(id, time, score, clock.GetUtcNow().UtcDateTime);
        if (highscoreOffline == null)
        {
            StartCoroutine(api.UpdateHighscore(record, onSuccess, error =>
            {
                retryTime = world.time.realtimeSinceStartup + RETRY_SECONDS;
                if (highscoreOffline == null || highscoreOffline.highscore < record.highscore)
                {
                    highscoreOffline = record;
                }
                onError(error);
            }, RoundRecordFor(score, time)));
            return;
        }
        if (highscoreOffline.highscore < score)
        {
            highscoreOffline = record;
        }
        onSuccess();
    }

    /// <summary>Fetches both ranks and the time left until the weekly reset.</summary>
    public void UpdateRank(Action onSuccess, Action<string> onError)
    {
        if (api == null)
        {
            onError("No internet");
            return;
        }
        StartCoroutine(api.GetUserRank(id, rank =>
        {
            allTimeRank = rank.allTimeRank;
            weeklyRank = rank.weeklyRank;
            var now = clock.GetUtcNow().UtcDateTime;
            // A first page cached before the last reset belongs to a finished week; the new reset time must not revive it.
            if (now > weeklyReset && !weeklyFetchedSinceReset)
            {
                weeklyLeaderboard = null;
            }
            weeklyFetchedSinceReset = false;
            weeklyReset = now.AddSeconds(rank.weeklyRemainingSeconds);
            onSuccess();
        }, onError));
    }

    public override void Update()
    {
        if (highscoreOffline == null || api == null || world.time.realtimeSinceStartup < retryTime)
        {
            return;
        }
        var versions = GameManager.GetInstance().GetVersionManager();
        if (versions != null && !versions.IsGamePlayable())
        {
            return;
        }
        retryTime = world.time.realtimeSinceStartup + RETRY_SECONDS;
        var sent = highscoreOffline;
        StartCoroutine(api.UpdateHighscore(sent, () =>
        {
            if (highscoreOffline == sent)
            {
                highscoreOffline = null;
            }
        }, static _ => { }, RoundRecordFor(sent.highscore, sent.time)));
    }

    // A result goes with the record of the round that made it, so the server can play the round again: every
    // result, not only a new best, since a week's best is often no best of all time and the boards that take
    // verified results only would otherwise never show it. A result retried later finds its round's record
    // when it is still the last or the best one.
    private static RoundRecord? RoundRecordFor(int score, int time) =>
        GameManager.GetInstance().GetGameController()?.GetComponent<BestRound>()?.RecordOfRound(score, time);
}
