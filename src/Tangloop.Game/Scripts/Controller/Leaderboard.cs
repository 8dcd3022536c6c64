using System.Globalization;
using System.Numerics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Api;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Controller;

/// <summary>
/// The leaderboard page: the weekly or the all-time board as a list filled page by page while the player
/// scrolls, the player's own row, and the countdown to the weekly reset. The first page of each board is
/// cached in the account and shown at once while the server is asked again. A player without a server
/// account is asked for a name first.
/// </summary>
public sealed class Leaderboard : Component
{
    /// <summary>Real seconds after a page request during which the board cannot be switched.</summary>
    public const float SWITCH_COOLDOWN = 1.0f;

    /// <summary>Container height while there is nothing but the loading row.</summary>
    public const float EMPTY_HEIGHT = 100f;

    /// <summary>The rows' gap: the container ends this much short of a whole number of row pitches.</summary>
    public const float ROW_GAP = 6f;

    /// <summary>Shown in place of rows when a board has none yet.</summary>
    public const string NO_SCORES = "No scores yet. Play a round and be the first!";

    public Button? buttonAllTime;
    public UiLabel? emptyText;
    public Button? buttonWeekly;
    public float entryHeight = 156f;
    public RectTransform? entrySpawn;
    public Template? leaderboardEntry;
    public Template? leaderboardLoading;
    public LeaderboardEntry? playerEntry;
    public ScrollView? scrollRect;
    public UiLabel? resetRemainingTime;
    public int entriesPerRequest = -1;
    public int entryCounter;
    public GameManager? gm;
    public bool isShowingWeeklyBoard;
    public int lastRequestOffset = -1;
    public Node? loadingEntry;
    public float switchReadyTime;

    // Replies of a board shown before the latest (re)start are dropped: a slow reply must not land in the other board.
    private int boardGeneration;
    private long shownCountdownSecond = long.MaxValue;

    private Account account => (gm ?? GameManager.GetInstance()).GetAccount();

    public override void OnFirstActive()
    {
        gm = GameManager.GetInstance();
        scrollRect?.onValueChanged.AddListener(OnScrolled);
        isShowingWeeklyBoard = false;
        switchReadyTime = 0f;
        SetButtons();
        playerEntry?.node.SetActive(false);
        if (!string.IsNullOrWhiteSpace(account.GetId()))
        {
            PreInitLeaderboard();
        }
        else
        {
            AskForUsername();
        }
    }

    public override void Update()
    {
        if (resetRemainingTime == null)
        {
            return;
        }
        var remaining = account.GetWeeklyReset() - account.clock.GetUtcNow().UtcDateTime;
        // The label changes once a second; building it only then keeps the frame free of allocations.
        var second = remaining < TimeSpan.Zero ? -1L : remaining.Ticks / TimeSpan.TicksPerSecond;
        if (second != shownCountdownSecond)
        {
            shownCountdownSecond = second;
            resetRemainingTime.text = FormatCountdown(remaining);
        }
    }

    /// <summary>The countdown label's text for the time left until the weekly reset.</summary>
    public static string FormatCountdown(TimeSpan remaining)
    {
        if (remaining < TimeSpan.Zero)
        {
            return "No internet";
        }
        if (remaining < TimeSpan.FromDays(1))
        {
            return string.Format(CultureInfo.InvariantCulture, "Weekly reset in {0:00}h {1:00}m {2:00}s", remaining.Hours, remaining.Minutes, remaining.Seconds);
        }
        return string.Format(CultureInfo.InvariantCulture, "Weekly reset in {0}d {1:00}h {2:00}m", remaining.Days, remaining.Hours, remaining.Minutes);
    }

    public void OnShowAllTime()
    {
        if (time.realtimeSinceStartup < switchReadyTime || !isShowingWeeklyBoard)
        {
            return;
        }
        isShowingWeeklyBoard = false;
        SetButtons();
        playerEntry?.Init(account.GetAllTimeRank());
        InitLeaderboard();
    }

    public void OnShowWeekly()
    {
        if (time.realtimeSinceStartup < switchReadyTime || isShowingWeeklyBoard)
        {
            return;
        }
        isShowingWeeklyBoard = true;
        SetButtons();
        playerEntry?.Init(account.GetWeeklyRank());
        InitLeaderboard();
    }

    /// <summary>The next page is asked for when, with about 8 rows in view, fewer than 10 rows are left below it.</summary>
    public void OnScrolled(Vector2 pos)
    {
        if (entriesPerRequest == -1)
        {
            return;
        }
        if (pos.Y * (entryCounter - 8) < 10f)
        {
            RequestLeaderboard(entryCounter);
        }
    }

    public void AskForUsername()
    {
        if (gm?.GetCanvas() is not MainCanvas canvas)
        {
            return;
        }
        canvas.ShowProfileSettings(true, name => account.SetName(name, () =>
        {
            if (!isDestroyed)
            {
                PreInitLeaderboard();
            }
        }, error =>
        {
            if (isDestroyed)
            {
                return;
            }
            canvas.ShowDelayedAlert(error);
            AskForUsername();
        }));
    }

    public void PreInitLeaderboard()
    {
        if (playerEntry != null)
        {
            playerEntry.node.SetActive(true);
            playerEntry.Init(account.GetAllTimeRank());
        }
        account.UpdateRank(() =>
        {
            // The fresh rank of the board on screen by now.
            if (!isDestroyed)
            {
                playerEntry?.Init(isShowingWeeklyBoard ? account.GetWeeklyRank() : account.GetAllTimeRank());
            }
        }, static _ => { });
        InitLeaderboard();
    }

    /// <summary>Shows the current board from its start: the cached first page (if any) and the loading row, then asks for page one.</summary>
    public void InitLeaderboard()
    {
        boardGeneration++;
        entriesPerRequest = -1;
        entryCounter = 0;
        lastRequestOffset = -1;
        if (scrollRect != null)
        {
            scrollRect.verticalNormalizedPosition = 1f;
        }
        ClearRows();
        emptyText?.node.SetActive(false);
        var cached = account.GetOfflineLeaderboard(isShowingWeeklyBoard);
        if (cached != null)
        {
            for (var i = 0; i < cached.Length; i++)
            {
                AddRow(i + 1, cached[i]);
            }
            SetHeight((entryHeight * (cached.Length + 1)) - ROW_GAP);
        }
        else
        {
            SetHeight(EMPTY_HEIGHT);
        }
        AddLoadingRow();
        RequestLeaderboard(0);
    }

    public void RequestLeaderboard(int offset)
    {
        if (lastRequestOffset >= offset)
        {
            return;
        }
        lastRequestOffset = offset;
        var id = account.GetId();
        if (string.IsNullOrWhiteSpace(id))
        {
            world.log.Error("Could not get leaderboard because user has no id");
            return;
        }
        var api = gm?.GetServerApi();
        if (api == null)
        {
            return;
        }
        switchReadyTime = time.realtimeSinceStartup + SWITCH_COOLDOWN;
        var generation = boardGeneration;
        var request = new GetLeaderboardDTO(id, offset);
        Action<LeaderboardEntryDTO[]> onSuccess = entries =>
        {
            if (generation == boardGeneration)
            {
                OnRequestSuccess(entries);
            }
        };
        Action<string> onError = message =>
        {
            if (generation == boardGeneration)
            {
                OnRequestError(message);
            }
        };
        StartCoroutine(isShowingWeeklyBoard ? api.GetWeeklyLeaderboard(request, onSuccess, onError) : api.GetAllTimeLeaderboard(request, onSuccess, onError));
    }

    public void OnRequestSuccess(LeaderboardEntryDTO[] entries)
    {
        if (entryCounter == 0)
        {
            // The first page replaces the cached rows.
            account.SetOfflineLeaderboard(entries, isShowingWeeklyBoard);
            ClearRows();
            AddLoadingRow();
        }
        foreach (var entry in entries)
        {
            entryCounter++;
            AddRow(entryCounter, entry);
        }
        if (entriesPerRequest == -1)
        {
            entriesPerRequest = Math.Max(10, entries.Length);
        }
        if (entries.Length >= entriesPerRequest)
        {
            loadingEntry?.SetAsLastSibling();
            SetHeight((entryHeight * (entryCounter + 1)) - ROW_GAP);
        }
        else
        {
            // The last page: nothing more to load.
            loadingEntry?.SetActive(false);
            SetHeight(entryCounter == 0 ? EMPTY_HEIGHT : (entryHeight * entryCounter) - ROW_GAP);
            lastRequestOffset = entryCounter;
            emptyText?.node.SetActive(entryCounter == 0);
        }
    }

    /// <summary>The loading row stays; the failed page is asked for again only when the board is shown anew.</summary>
    public void OnRequestError(string message)
    {
        (gm?.GetCanvas() as MainCanvas)?.ShowAlert(message);
    }

    private void SetButtons()
    {
        if (buttonAllTime != null)
        {
            buttonAllTime.interactable = isShowingWeeklyBoard;
        }
        if (buttonWeekly != null)
        {
            buttonWeekly.interactable = !isShowingWeeklyBoard;
        }
    }

    private void ClearRows()
    {
        if (entrySpawn == null)
        {
            return;
        }
        var container = entrySpawn.node;
        for (var i = container.childCount - 1; i >= 0; i--)
        {
            world.Destroy(container.GetChild(i));
        }
        loadingEntry = null;
    }

    private void AddRow(int rank, LeaderboardEntryDTO entry)
    {
        if (entrySpawn == null || leaderboardEntry == null)
        {
            return;
        }
        world.Instantiate(leaderboardEntry, entrySpawn.node).GetComponent<LeaderboardEntry>()?.Init(rank, entry);
    }

    private void AddLoadingRow()
    {
        if (entrySpawn == null || leaderboardLoading == null)
        {
            return;
        }
        loadingEntry = world.Instantiate(leaderboardLoading, entrySpawn.node);
    }

    private void SetHeight(float height)
    {
        if (entrySpawn != null)
        {
            entrySpawn.sizeDelta = new Vector2(entrySpawn.sizeDelta.X, height);
        }
    }
}
