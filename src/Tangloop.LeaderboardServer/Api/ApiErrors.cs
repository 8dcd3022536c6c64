/*
 * Supplies the wording for error replies, which callers pass to ApiResult.Fail or RequestFields
 * stores as its first problem. Fixed texts are constants; texts that name a field or a limit are
 * built by small methods, so the caller passes the value it actually checked. OfStatus serves
 * replies rebuilt by EnvelopingPipeWriter, where only a status number is known.
 */
namespace Tangloop.LeaderboardServer.Api;

/// <summary>Error texts of failed replies. The game matches <see cref="NAME_TAKEN"/> exactly.</summary>
internal static class ApiErrors
{
    public const string NAME_TAKEN = "Username already exists";
    public const string NAME_EMPTY = "Name can not be empty";
    public const string NAME_CONTROL = "Name must not contain control characters";
    public const string NAME_FORMAT = "Name must not contain invisible formatting characters";
    public const string NAME_UNASSIGNED = "Name must not contain unassigned characters";
    public const string INVALID_ID = "Field 'id' must be 1 to 64 letters and digits";
    public const string UNKNOWN_ID = "Unknown id";
    public const string NOTHING_TO_UPDATE = "Give 'name' or 'pictureId' to update";
    public const string INVALID_PROOF = "Invalid proof";
    /// <summary>
    /// Goes out with status 415 when a request has a body of another content type; a request
    /// without a body is read as an empty form instead.
    /// </summary>
    public const string NOT_A_FORM = "Expected a URL-encoded form";
    public const string BAD_FORM = "Malformed form";
    public const string TOO_LARGE = "Request too large";
    public const string TOO_MANY = "Too many requests";
    public const string UNAUTHORIZED = "Unauthorized";
    public const string NOT_FOUND = "Not found";
    public const string INTERNAL = "Internal server error";
    public const string SCORE_WITHOUT_TIME = "Field 'highscore' must be 0 for a game of 0 seconds; only a new account's first result, without timestamp, may carry a score";

    /// <summary>The error of a reply the web server gives before any operation runs.</summary>
    public static string OfStatus(int status) => status switch
    {
        StatusCodes.Status400BadRequest => "Malformed request",
        StatusCodes.Status408RequestTimeout => "Request timed out",
        StatusCodes.Status413PayloadTooLarge => TOO_LARGE,
        StatusCodes.Status414UriTooLong => "Request line too long",
        StatusCodes.Status431RequestHeaderFieldsTooLarge => "Request headers too large",
        StatusCodes.Status505HttpVersionNotsupported => "HTTP version not supported",
        _ => "Request refused",
    };

    /// <summary>
    /// The limit comes from the caller, so the text stays true when the limit changes: 20 gives
    /// "Name is longer than 20 characters".
    /// </summary>
    public static string NameTooLong(int max) => $"Name is longer than {max} characters";

    public static string Missing(string field) => $"Missing field '{field}'";

    public static string Repeated(string field) => $"Field '{field}' given more than once";

    public static string NotANumber(string field) => $"Field '{field}' must be a whole number";

    public static string Negative(string field) => $"Field '{field}' must not be negative";

    /// <summary>
    /// Both numbers belong to one game, since the bound depends on its length: 500 and 60 give
    /// "must be at most 500 for a game of 60 seconds".
    /// </summary>
    public static string ScoreTooHigh(int max, int time) => $"Field 'highscore' must be at most {max} for a game of {time} seconds";

    public static string OutOfRange(string field, long max) => $"Field '{field}' must be at most {max}";
}
