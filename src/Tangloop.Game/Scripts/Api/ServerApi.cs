using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tangloop.Engine.Net;
using Tangloop.Engine.Platform;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Api;

/// <summary>
/// The leaderboard server's client. It keeps no state: every operation is a routine that the caller runs on
/// its own component (<c>StartCoroutine(api.CreateUser(...))</c>), sends one request, and calls exactly one of
/// its two actions — neither when the owner is destroyed first, because the routine ends with it.
/// </summary>
public sealed class ServerApi
{
    public const int MAX_NAME_LENGTH = 20;
    public const int SERVER_TIMEOUT_SECONDS = 5;

    private static readonly JsonSerializerOptions json = new() { IncludeFields = true };
    private readonly ILog log;

    public ServerApi(string apiUrl, ILog log)
    {
        API_URL = apiUrl.TrimEnd('/');
        this.log = log;
    }

    public string API_URL { get; }
    public string CREATE_USER_URL => API_URL + "/createUser.php";
    public string UPDATE_USER_URL => API_URL + "/updateUser.php";
    public string UPDATE_HIGHSCORE_URL => API_URL + "/updateHighscore.php";
    public string GET_USER_RANK => API_URL + "/getUserRank.php";
    public string GET_WEEKLY_LEADERBOARD_URL => API_URL + "/getWeeklyLeaderboard.php";
    public string GET_ALL_TIME_LEADERBOARD_URL => API_URL + "/getAllTimeLeaderboard.php";
    public string GET_MIN_SUPPORTED_VERSION => API_URL + "/getMinSupportedVersion.php";
    public string GET_USER_NOTIFICATION => API_URL + "/getUserNotification.php";

    public IEnumerator CreateUser(CreateUserDTO dto, Action<string> onSuccess, Action<string> onError)
    {
        if (string.IsNullOrWhiteSpace(dto.name))
        {
            log.Error("Could not create user because name is empty");
            onError("Name can not be empty");
            yield break;
        }
        var name = dto.name.Trim();
        if (name.Length > MAX_NAME_LENGTH)
        {
            log.Error($"Could not create user because name length {name.Length} is too long");
            onError($"Max name length is {MAX_NAME_LENGTH} characters");
            yield break;
        }
        if (dto.pictureId < 0)
        {
            log.Error("Could not create user because pictureId is negative");
            onError("Client error creating user");
            yield break;
        }
        var request = Send(HttpRequest.Post(CREATE_USER_URL, new[] { Field("name", name), Field("pictureId", dto.pictureId) }));
        yield return request;
        var reply = ParseApiResponse<string>(request, onError);
        if (reply == null)
        {
            yield break;
        }
        if (reply.success)
        {
            onSuccess(reply.data ?? "");
        }
        else if (reply.error == "Username already exists")
        {
            onError("This name is already taken");
        }
        else
        {
            log.Error("Could not create user '" + name + "', received '" + request.text + "'");
            onError("Server error creating new user");
        }
    }

    public IEnumerator UpdateUser(UpdateUserDTO dto, Action onSuccess, Action<string> onError)
    {
        if (string.IsNullOrWhiteSpace(dto.id))
        {
            log.Error("Could not update user because id is empty");
            onError("Client error updating user");
            yield break;
        }
        var name = string.IsNullOrWhiteSpace(dto.name) ? null : dto.name.Trim();
        if (name == null && dto.pictureId == null)
        {
            log.Error("Could not update user because both name and pictureId are empty");
            onError("Name can not be empty");
            yield break;
        }
        if (name != null && name.Length > MAX_NAME_LENGTH)
        {
            log.Error($"Could not update user because name length {name.Length} is too long");
            onError($"Max name length is {MAX_NAME_LENGTH} characters");
            yield break;
        }
        var fields = new List<KeyValuePair<string, string>> { Field("id", dto.id) };
        if (name != null)
        {
            fields.Add(Field("name", name));
        }
        if (dto.pictureId != null)
        {
            fields.Add(Field("pictureId", dto.pictureId.Value));
        }
        var request = Send(HttpRequest.Post(UPDATE_USER_URL, fields));
        yield return request;
        var reply = ParseApiResponse<JsonElement>(request, onError);
        if (reply == null)
        {
            yield break;
        }
        if (reply.success)
        {
            onSuccess();
        }
        else if (reply.error == "Username already exists")
        {
            onError("This name is already taken");
        }
        else
        {
            log.Error("Could not update user, received '" + request.text + "'");
            onError("Server error updating user");
        }
    }

    public IEnumerator UpdateHighscore(UpdateHighscoreDTO dto, Action onSuccess, Action<string> onError)
    {
        if (string.IsNullOrWhiteSpace(dto.id))
        {
            log.Error("Could not update highscore because id is empty");
            onError("Client error updating highscore");
            yield break;
        }
        if (dto.time < 0)
        {
            log.Info("Could not update highscore because time is negative");
            onError("Client error updating highscore");
            yield break;
        }
        if (dto.highscore < 0)
        {
            log.Info("Could not update highscore because highscore is negative");
            onError("Client error updating highscore");
            yield break;
        }
        var fields = new List<KeyValuePair<string, string>>
        {
            Field("id", dto.id), Field("time", dto.time), Field("highscore", dto.highscore), Field("proof", dto.proof ?? ""),
        };
        if (dto.highscoreTimestamp != null)
        {
            fields.Add(new("highscoreTimestamp", dto.highscoreTimestamp.Value.ToString(CultureInfo.InvariantCulture)));
        }
        var request = Send(HttpRequest.Post(UPDATE_HIGHSCORE_URL, fields));
        yield return request;
        var reply = ParseApiResponse<JsonElement>(request, onError);
        if (reply == null)
        {
            yield break;
        }
        if (reply.success)
        {
            onSuccess();
        }
        else
        {
            log.Error("Could not update highscore, received '" + request.text + "'");
            onError("Server error updating highscore");
        }
    }

    public IEnumerator GetUserRank(string? id, Action<UserRankDTO> onSuccess, Action<string> onError)
    {
        if (string.IsNullOrWhiteSpace(id))
        {
            log.Error("Could not get user rank because id is empty");
            onError("Client error getting user rank");
            yield break;
        }
        var request = Send(HttpRequest.Get(GET_USER_RANK + "?id=" + Uri.EscapeDataString(id)));
        yield return request;
        var reply = ParseApiResponse<UserRankDTO>(request, onError);
        if (reply == null)
        {
            yield break;
        }
        if (reply.success)
        {
            onSuccess(reply.data ?? new UserRankDTO());
        }
        else
        {
            log.Error("Could not get user rank, received '" + request.text + "'");
            onError("Server error getting user rank");
        }
    }

    public IEnumerator GetWeeklyLeaderboard(GetLeaderboardDTO dto, Action<LeaderboardEntryDTO[]> onSuccess, Action<string> onError) =>
        GetLeaderboard(dto, GET_WEEKLY_LEADERBOARD_URL, "weekly", onSuccess, onError);

    public IEnumerator GetAllTimeLeaderboard(GetLeaderboardDTO dto, Action<LeaderboardEntryDTO[]> onSuccess, Action<string> onError) =>
        GetLeaderboard(dto, GET_ALL_TIME_LEADERBOARD_URL, "all-time", onSuccess, onError);

    public IEnumerator GetMinSupportedVersion(Action<int> onSuccess, Action<string> onError)
    {
        var request = Send(HttpRequest.Get(GET_MIN_SUPPORTED_VERSION));
        yield return request;
        var reply = ParseApiResponse<int>(request, onError);
        if (reply == null)
        {
            yield break;
        }
        if (reply.success)
        {
            onSuccess(reply.data);
        }
        else
        {
            log.Error("Could not get minimum supported version, received '" + request.text + "'");
            onError("Server error getting minimum supported version");
        }
    }

    public IEnumerator GetUserNotification(string? id, Action<int> onSuccess, Action<string> onError)
    {
        if (string.IsNullOrWhiteSpace(id))
        {
            log.Error("Could not get user notification because id is empty");
            onError("Client error getting user notification");
            yield break;
        }
        var request = Send(HttpRequest.Get(GET_USER_NOTIFICATION + "?id=" + Uri.EscapeDataString(id)));
        yield return request;
        var reply = ParseApiResponse<int>(request, onError);
        if (reply == null)
        {
            yield break;
        }
        if (reply.success)
        {
            onSuccess(reply.data);
        }
        else
        {
            log.Error("Could not get user notification, received '" + request.text + "'");
            onError("Server error getting user notification");
        }
    }

    /// <summary>Reads a completed request's envelope, or reports the failure to <paramref name="onError"/> and returns null.</summary>
    public ApiResponse<T>? ParseApiResponse<T>(HttpRequest request, Action<string> onError)
    {
        switch (request.result)
        {
            case HttpResult.Success:
                log.Info($"Received data from '{request.url}': '{request.text}'");
                break;
            case HttpResult.ProtocolError:
                log.Error($"Could not fulfill request from '{request.url}' because of HTTP error '{request.error}'");
                break;
            case HttpResult.ConnectionError:
            case HttpResult.DataProcessingError:
                log.Error($"Could not get data from '{request.url}' because of error '{request.error}'");
                onError("No internet");
                return null;
            default:
                onError("No internet");
                return null;
        }
        var body = request.text;
        if (body == null)
        {
            onError("No internet");
            return null;
        }
        ApiResponse<T>? reply;
        try
        {
            reply = JsonSerializer.Deserialize<ApiResponse<T>>(body, json);
        }
        catch (JsonException e)
        {
            log.Error("Could not parse server response '" + body + "'");
            log.Exception(e);
            onError("Error communicating with server");
            return null;
        }
        if (reply == null)
        {
            log.Error("Could not parse server response because it parsed to null '" + body + "'");
            onError("Error communicating with server");
            return null;
        }
        return reply;
    }

    private IEnumerator GetLeaderboard(GetLeaderboardDTO dto, string url, string kind, Action<LeaderboardEntryDTO[]> onSuccess, Action<string> onError)
    {
        if (string.IsNullOrWhiteSpace(dto.id))
        {
            log.Error("Could not get leaderboard because id is empty");
            onError("Client error getting leaderboard");
            yield break;
        }
        if (dto.offset < 0)
        {
            log.Info("Could not get leaderboard because offset is negative");
            onError("Client error getting leaderboard");
            yield break;
        }
        var request = Send(HttpRequest.Get(url + "?id=" + Uri.EscapeDataString(dto.id) + "&offset=" + dto.offset.ToString(CultureInfo.InvariantCulture)));
        yield return request;
        var reply = ParseApiResponse<LeaderboardEntryDTO[]>(request, onError);
        if (reply == null)
        {
            yield break;
        }
        if (reply.success)
        {
            onSuccess(reply.data ?? Array.Empty<LeaderboardEntryDTO>());
        }
        else
        {
            log.Error($"Could not get {kind} leaderboard, received '" + request.text + "'");
            onError("Server error getting leaderboard");
        }
    }

    private static HttpRequest Send(HttpRequest request)
    {
        request.timeout = SERVER_TIMEOUT_SECONDS;
        return request.Send();
    }

    private static KeyValuePair<string, string> Field(string name, string value) => new(name, value);

    private static KeyValuePair<string, string> Field(string name, int value) => new(name, value.ToString(CultureInfo.InvariantCulture));
}
