using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tangloop.Engine.Net;
using Tangloop.Engine.Scene;

namespace Tangloop.Game.Scripts.Common;

/// <summary>
/// Keeps the game in step with the outside world: saves every 60 seconds of game time, on losing focus and
/// on quitting; on gaining focus asks for the minimum version (then the player's notification) and for the
/// internet time that judges the daily quest reset.
/// </summary>
public sealed class AppFocusesTasks : Component
{
    private static readonly JsonSerializerOptions json = new() { IncludeFields = true };
    private GameManager? gm;
    private bool focusSeen;

    /// <summary>First time service (path /api/Time/current/zone?timeZone=UTC); a setting.</summary>
    public string TIME_API_URL = "";

    /// <summary>Second time service (path /api/timezone/Etc/UTC); a setting.</summary>
    public string WORLD_TIME_API_URL = "";

    public sealed class TimeApiResponse
    {
        public string? dateTime;
    }

    public sealed class WorldTimeApiResponse
    {
        public string? datetime;
    }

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

    public override void OnQuit()
    {
        (gm ?? GameManager.GetInstance()).Save();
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
        string? time = null;
        if (TIME_API_URL.Length > 0)
        {
            var first = HttpRequest.Get(TIME_API_URL).Send();
            yield return first;
            time = Read<TimeApiResponse>(first)?.dateTime;
        }
        if (time == null && WORLD_TIME_API_URL.Length > 0)
        {
            var second = HttpRequest.Get(WORLD_TIME_API_URL).Send();
            yield return second;
            time = Read<WorldTimeApiResponse>(second)?.datetime;
        }
        if (time == null)
        {
            yield break;
        }
        if (!DateTime.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var utc))
        {
            yield break;
        }
        gm?.GetQuests()?.UpdateWithInternetTime(DateTime.SpecifyKind(utc, DateTimeKind.Utc));
    }

    private T? Read<T>(HttpRequest request) where T : class
    {
        var body = GetWebRequestData(request);
        if (body == null)
        {
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(body, json);
        }
        catch (JsonException e)
        {
            world.log.Exception(e);
            return null;
        }
    }

    /// <summary>The body of a finished request, or null with the failure logged.</summary>
    public string? GetWebRequestData(HttpRequest request)
    {
        switch (request.result)
        {
            case HttpResult.Success:
                return request.text;
            case HttpResult.ProtocolError:
                world.log.Error($"Could not get data from '{request.url}' because of HTTP error '{request.error}'");
                return null;
            case HttpResult.ConnectionError:
            case HttpResult.DataProcessingError:
                world.log.Error($"Could not get data from '{request.url}' because of error '{request.error}'");
                return null;
            default:
                return null;
        }
    }
}
