using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tangloop.Engine.Net;
using Tangloop.Engine.Platform;
using Tangloop.Engine.Scene;

namespace Tangloop.Game.Scripts.Common;

/// <summary>
/// Keeps the game in step with the outside world: saves every 60 seconds of game time, on losing focus and
/// on quitting (a save too soon after the last one is written a second later, the quit save at once); on gaining focus asks for the minimum version (then the player's notification) and for the
/// internet time that judges the daily quest reset.
/// </summary>
public sealed class AppFocusesTasks : Component
{
    private static readonly JsonSerializerOptions json = new() { IncludeFields = true };
    private GameManager? gm;
    private bool focusSeen;

    /// <summary>Where the first time service answers on its host; the leaderboard server serves it too.</summary>
    public const string TIME_API_PATH = "/api/Time/current/zone?timeZone=UTC";

    /// <summary>Where the second time service answers on its host; the leaderboard server serves it too.</summary>
    public const string WORLD_TIME_API_PATH = "/api/timezone/Etc/UTC";

    /// <summary>First time service (path <see cref="TIME_API_PATH"/>); a setting. Empty asks the leaderboard server's host.</summary>
    public string TIME_API_URL = "";

    /// <summary>Second time service (path <see cref="WORLD_TIME_API_PATH"/>); a setting. Empty asks the leaderboard server's host.</summary>
    public string WORLD_TIME_API_URL = "";

    public sealed class TimeApiResponse
    {
        public string? dateTime;
    }

    public sealed class WorldTimeApiResponse
    {
        public string? datetime;
    }

    /// <summary>Other components reach the tasks through the world (the settings page after deleting the save).</summary>
    public override void OnCreated() => world.SetService(this);

    public override void OnDestroyed()
    {
        if (world.GetService<AppFocusesTasks>() == this)
        {
            world.services.Remove(typeof(AppFocusesTasks));
        }
    }

    /// <summary>
    /// Asks the time services now, as a focus gain does: a fresh profile (after "Delete save") has no trusted
    /// time, and the quests would read "No internet" until the next focus gain.
    /// </summary>
    public void FetchInternetTime() => StartCoroutine(GetInternetTime());

    /// <summary>
    /// A time service's address on the leaderboard server's host (scheme, host and port of
    /// <paramref name="apiUrl"/>), or empty when that is no absolute address.
    /// </summary>
    public static string OnHostOf(string? apiUrl, string pathAndQuery) =>
        Uri.TryCreate(apiUrl, UriKind.Absolute, out var api) && api.Scheme is "http" or "https" ? new Uri(api, pathAndQuery).ToString() : "";

    public override void OnFirstActive()
    {
        gm = GameManager.GetInstance();
        StartCoroutine(PeriodicSave());
        if (!focusSeen)
        {
            // A desktop window has focus from the start; treat start-up as the first focus gain.
            OnFocus(true);
        }
    }

    public override void OnFocus(bool hasFocus)
    {
        focusSeen = true;
        if (hasFocus)
        {
            StartCoroutine(CheckVersion());
            StartCoroutine(GetInternetTime());
        }
        else
        {
            gm?.Save();
        }
    }

    public override void Update()
    {
        // A save that came within a second of the last one waits here for its turn.
        gm?.SavePendingIfDue();
    }

    public override void OnQuit()
    {
        // The last chance to write: this save may not wait for the one-per-second limit.
        (gm ?? GameManager.GetInstance()).SaveNow();
    }

    private IEnumerator PeriodicSave()
    {
        while (true)
        {
            yield return new WaitForSeconds(60f);
            gm?.Save();
        }
    }

    private IEnumerator CheckVersion()
    {
        yield return new WaitForSeconds(0.5f);
        var api = gm?.GetServerApi();
        if (api == null)
        {
            yield break;
        }
        yield return api.GetMinSupportedVersion(version =>
        {
            var versions = gm!.GetVersionManager();
            if (versions == null)
            {
                return;
            }
            versions.SetMinSupportedVersion(version);
            (gm.GetCanvas() as MainCanvas)?.ToggleUpdatePage(!versions.IsGamePlayable());
            if (versions.IsGamePlayable())
            {
                CheckNotification();
            }
        }, static _ => { });
    }

    public void CheckNotification()
    {
        var id = gm?.GetAccount()?.GetId();
        var api = gm?.GetServerApi();
        if (id == null || api == null)
        {
            return;
        }
        StartCoroutine(api.GetUserNotification(id, hours =>
        {
            if (hours > 0)
            {
                (gm!.GetCanvas() as MainCanvas)?.ShowNotification(hours);
            }
        }, static _ => { }));
    }

    private IEnumerator GetInternetTime()
    {
        yield return new WaitForSeconds(0.5f);
        var apiUrl = gm?.GetServerApi()?.API_URL;
        var firstUrl = TIME_API_URL.Length > 0 ? TIME_API_URL : OnHostOf(apiUrl, TIME_API_PATH);
        var secondUrl = WORLD_TIME_API_URL.Length > 0 ? WORLD_TIME_API_URL : OnHostOf(apiUrl, WORLD_TIME_API_PATH);
        string? time = null;
        if (firstUrl.Length > 0)
        {
            var first = HttpRequest.Get(firstUrl).Send();
            yield return first;
            time = Read<TimeApiResponse>(first, "dateTime")?.dateTime;
        }
        if (time == null && secondUrl.Length > 0)
        {
            var second = HttpRequest.Get(secondUrl).Send();
            yield return second;
            time = Read<WorldTimeApiResponse>(second, "datetime")?.datetime;
        }
        if (time == null)
        {
            yield break;
        }
        if (!DateTime.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var utc))
        {
            world.log.Error($"Could not use internet time '{LogText.Outside(time)}' because it is no date and time");
            yield break;
        }
        gm?.GetQuests()?.UpdateWithInternetTime(DateTime.SpecifyKind(utc, DateTimeKind.Utc));
    }

    /// <summary>A time service's reply, or null with one line saying why it gave no time.</summary>
    private T? Read<T>(HttpRequest request, string member) where T : class
    {
        var body = GetWebRequestData(request);
        if (body == null)
        {
            return null;
        }
        T? reply;
        try
        {
            reply = JsonSerializer.Deserialize<T>(body, json);
        }
        catch (JsonException e)
        {
            world.log.Error($"Could not read the time from '{request.url}' because it could not be read as JSON ({e.Message}): '{LogText.Outside(body)}'");
            return null;
        }
        var text = reply switch
        {
            TimeApiResponse t => t.dateTime,
            WorldTimeApiResponse w => w.datetime,
            _ => null,
        };
        if (text == null)
        {
            world.log.Error($"Could not read the time from '{request.url}' because the reply has no '{member}': '{LogText.Outside(body)}'");
            return null;
        }
        return reply;
    }

    /// <summary>The body of a finished request, or null with the failure logged.</summary>
    public string? GetWebRequestData(HttpRequest request)
    {
        switch (request.result)
        {
            case HttpResult.Success:
                return request.text;
            case HttpResult.ProtocolError:
                world.log.Error($"Could not get data from '{request.url}' because of HTTP error '{LogText.Outside(request.error)}'");
                return null;
            case HttpResult.ConnectionError:
            case HttpResult.DataProcessingError:
                world.log.Error($"Could not get data from '{request.url}' because of error '{LogText.Outside(request.error)}'");
                return null;
            default:
                return null;
        }
    }
}
