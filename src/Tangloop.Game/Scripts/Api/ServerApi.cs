using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tangloop.Engine.Net;
using Tangloop.Engine.Platform;
using System.Buffers.Text;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Replay;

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

    private const string WITHHELD = "(withheld)";

    private static readonly JsonSerializerOptions json = new() { IncludeFields = true };
    private readonly ILog log;

    public ServerApi(string apiUrl, ILog log, int timeoutSeconds = SERVER_TIMEOUT_SECONDS)
    {
        API_URL = apiUrl.TrimEnd('/');
        this.log = log;
        this.timeoutSeconds = timeoutSeconds;
    }

    /// <summary>
    /// Real seconds a request may take before it fails as a time-out. The player waits <see cref="SERVER_TIMEOUT_SECONDS"/>;
    /// a test against its own server on a busy machine gives more, as it must not fail because the machine is slow.
    /// </summary>
    public int timeoutSeconds { get; }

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
            return Refuse("Could not create user because name is empty", "Name can not be empty", onError);
        }
        var name = dto.name.Trim();
        if (name.Length > MAX_NAME_LENGTH)
        {
            return Refuse($"Could not create user because name length {name.Length} is too long", $"Max name length is {MAX_NAME_LENGTH} characters", onError);
        }
        if (dto.pictureId < 0)
        {
            return Refuse("Could not create user because pictureId is negative", "Client error creating user", onError);
        }
        var request = HttpRequest.Post(CREATE_USER_URL, new[] { Field("name", name), Field("pictureId", dto.pictureId) });
        return Exchange<string>(request, id => onSuccess(id ?? ""), "Could not create user '" + name + "'", "Server error creating new user", onError, nameMayBeTaken: true);
    }

    public IEnumerator UpdateUser(UpdateUserDTO dto, Action onSuccess, Action<string> onError)
    {
        if (string.IsNullOrWhiteSpace(dto.id))
        {
            return Refuse("Could not update user because id is empty", "Client error updating user", onError);
        }
        var name = string.IsNullOrWhiteSpace(dto.name) ? null : dto.name.Trim();
        if (name == null && dto.pictureId == null)
        {
            return Refuse("Could not update user because both name and pictureId are empty", "Name can not be empty", onError);
        }
        if (name != null && name.Length > MAX_NAME_LENGTH)
        {
            return Refuse($"Could not update user because name length {name.Length} is too long", $"Max name length is {MAX_NAME_LENGTH} characters", onError);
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
        return Exchange<JsonElement>(HttpRequest.Post(UPDATE_USER_URL, fields), _ => onSuccess(), "Could not update user", "Server error updating user", onError, nameMayBeTaken: true);
    }

    /// <summary>The optional form field that carries the record of the round behind a result (base64url of the record's bytes).</summary>
    public const string ROUND_FIELD = "round";

    /// <param name="dto">The result with its proof.</param>
    /// <param name="onSuccess">Called once the server took the result.</param>
    /// <param name="onError">Called with a text for the player when it did not.</param>
    /// <param name="round">The record of the round that made the result, sent along so the server can play it again; null sends the result alone.</param>
    public IEnumerator UpdateHighscore(UpdateHighscoreDTO dto, Action onSuccess, Action<string> onError, RoundRecord? round = null)
    {
        if (string.IsNullOrWhiteSpace(dto.id))
        {
            return Refuse("Could not update highscore because id is empty", "Client error updating highscore", onError);
        }
        if (dto.time < 0)
        {
            return Refuse("Could not update highscore because time is negative", "Client error updating highscore", onError, asError: false);
        }
        if (dto.highscore < 0)
        {
            return Refuse("Could not update highscore because highscore is negative", "Client error updating highscore", onError, asError: false);
        }
        var fields = new List<KeyValuePair<string, string>>
        {
            Field("id", dto.id), Field("time", dto.time), Field("highscore", dto.highscore), Field("proof", dto.proof ?? ""),
        };
        if (dto.highscoreTimestamp != null)
        {
            fields.Add(new("highscoreTimestamp", dto.highscoreTimestamp.Value.ToString(CultureInfo.InvariantCulture)));
        }
        if (round != null)
        {
            fields.Add(new(ROUND_FIELD, Base64Url.EncodeToString(round.ToBytes())));
        }
        return Exchange<JsonElement>(HttpRequest.Post(UPDATE_HIGHSCORE_URL, fields), _ => onSuccess(), "Could not update highscore", "Server error updating highscore", onError);
    }

    public IEnumerator GetUserRank(string? id, Action<UserRankDTO> onSuccess, Action<string> onError)
    {
        if (string.IsNullOrWhiteSpace(id))
        {
            return Refuse("Could not get user rank because id is empty", "Client error getting user rank", onError);
        }
        return Exchange<UserRankDTO>(HttpRequest.Get(GET_USER_RANK + "?id=" + Uri.EscapeDataString(id)), rank => onSuccess(rank ?? new UserRankDTO()),
            "Could not get user rank", "Server error getting user rank", onError);
    }

    public IEnumerator GetWeeklyLeaderboard(GetLeaderboardDTO dto, Action<LeaderboardEntryDTO[]> onSuccess, Action<string> onError) =>
        GetLeaderboard(dto, GET_WEEKLY_LEADERBOARD_URL, "weekly", onSuccess, onError);

    public IEnumerator GetAllTimeLeaderboard(GetLeaderboardDTO dto, Action<LeaderboardEntryDTO[]> onSuccess, Action<string> onError) =>
        GetLeaderboard(dto, GET_ALL_TIME_LEADERBOARD_URL, "all-time", onSuccess, onError);

    public IEnumerator GetMinSupportedVersion(Action<int> onSuccess, Action<string> onError) =>
        Exchange<int>(HttpRequest.Get(GET_MIN_SUPPORTED_VERSION), onSuccess, "Could not get minimum supported version", "Server error getting minimum supported version", onError);

    public IEnumerator GetUserNotification(string? id, Action<int> onSuccess, Action<string> onError)
    {
        if (string.IsNullOrWhiteSpace(id))
        {
            return Refuse("Could not get user notification because id is empty", "Client error getting user notification", onError);
        }
        return Exchange<int>(HttpRequest.Get(GET_USER_NOTIFICATION + "?id=" + Uri.EscapeDataString(id)), onSuccess,
            "Could not get user notification", "Server error getting user notification", onError);
    }

    /// <summary>Reads a completed request's envelope, or reports the failure to <paramref name="onError"/> and returns null.</summary>
    public ApiResponse<T>? ParseApiResponse<T>(HttpRequest request, Action<string> onError)
    {
        switch (request.result)
        {
            case HttpResult.Success:
                log.Info($"Received data from '{LogAddress(request.url)}': '{LogText.Outside(LogBody(request))}'");
                break;
            case HttpResult.ProtocolError:
                log.Error($"Could not fulfill request from '{LogAddress(request.url)}' because of HTTP error '{LogText.Outside(request.error)}'");
                break;
            case HttpResult.ConnectionError:
            case HttpResult.DataProcessingError:
                log.Error($"Could not get data from '{LogAddress(request.url)}' because of error '{LogText.Outside(request.error)}'");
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
        // The envelope first, the data only on success: a failed reply carries "data": null whatever the
        // operation's data type is, and must still reach its failure path with the server's error text.
        ApiResponse<T> reply;
        try
        {
            var envelope = JsonSerializer.Deserialize<ApiResponse<JsonElement>>(body, json);
            if (envelope == null)
            {
                log.Error("Could not parse server response because it parsed to null '" + LogText.Outside(body) + "'");
                onError("Error communicating with server");
                return null;
            }
            reply = new ApiResponse<T> { success = envelope.success, error = envelope.error };
            if (envelope.success && envelope.data.ValueKind != JsonValueKind.Undefined)
            {
                reply.data = envelope.data.Deserialize<T>(json);
            }
        }
        catch (JsonException e)
        {
            log.Error("Could not parse server response '" + LogText.Outside(body) + "'");
            log.Exception(e);
            onError("Error communicating with server");
            return null;
        }
        return reply;
    }

    private IEnumerator GetLeaderboard(GetLeaderboardDTO dto, string url, string kind, Action<LeaderboardEntryDTO[]> onSuccess, Action<string> onError)
    {
        if (string.IsNullOrWhiteSpace(dto.id))
        {
            return Refuse("Could not get leaderboard because id is empty", "Client error getting leaderboard", onError);
        }
        if (dto.offset < 0)
        {
            return Refuse("Could not get leaderboard because offset is negative", "Client error getting leaderboard", onError, asError: false);
        }
        var request = HttpRequest.Get(url + "?id=" + Uri.EscapeDataString(dto.id) + "&offset=" + dto.offset.ToString(CultureInfo.InvariantCulture));
        return Exchange<LeaderboardEntryDTO[]>(request, page => onSuccess(page ?? Array.Empty<LeaderboardEntryDTO>()),
            $"Could not get {kind} leaderboard", "Server error getting leaderboard", onError);
    }

    /// <summary>Input refused before any request: the log line, then the player's text.</summary>
    private IEnumerator Refuse(string logLine, string userText, Action<string> onError, bool asError = true)
    {
        if (asError)
        {
            log.Error(logLine);
        }
        else
        {
            log.Info(logLine);
        }
        onError(userText);
        yield break;
    }

    /// <summary>Sends one request, waits for it, reads the envelope and calls exactly one action.</summary>
    private IEnumerator Exchange<T>(HttpRequest request, Action<T?> onSuccess, string failure, string userText, Action<string> onError, bool nameMayBeTaken = false)
    {
        request.timeout = timeoutSeconds;
        yield return request.Send();
        var reply = ParseApiResponse<T>(request, onError);
        if (reply == null)
        {
            yield break;
        }
        if (reply.success)
        {
            onSuccess(reply.data);
        }
        else if (nameMayBeTaken && reply.error == "Username already exists")
        {
            onError("This name is already taken");
        }
        else
        {
            log.Error(failure + ", received '" + LogText.Outside(request.text) + "'");
            onError(userText);
        }
    }

    /// <summary>An address as logged: the player's id is the account's only credential, so it stays out of the log.</summary>
    private static string LogAddress(string url)
    {
        var at = url.IndexOf("?id=", StringComparison.Ordinal);
        if (at < 0)
        {
            return url;
        }
        var start = at + "?id=".Length;
        var end = url.IndexOf('&', start);
        return url[..start] + WITHHELD + (end < 0 ? "" : url[end..]);
    }

    /// <summary>A successful reply's body as logged, without the id a new account is given.</summary>
    private string LogBody(HttpRequest request)
    {
        var body = request.text ?? "";
        if (request.url != CREATE_USER_URL)
        {
            return body;
        }
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("data", out var data)
                && data.ValueKind == JsonValueKind.String && data.GetString() is { Length: > 0 } newId)
            {
                return body.Replace(newId, WITHHELD, StringComparison.Ordinal);
            }
        }
        catch (JsonException)
        {
        }
        return body;
    }

    private static KeyValuePair<string, string> Field(string name, string value) => new(name, value);

    private static KeyValuePair<string, string> Field(string name, int value) => new(name, value.ToString(CultureInfo.InvariantCulture));
}
