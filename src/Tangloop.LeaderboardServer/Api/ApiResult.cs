/*
 * Holds a status with data or an error until ToHttp wraps it; success means Error is null, so
 * Ok(null) still counts as success.
 */
namespace Tangloop.LeaderboardServer.Api;

/// <summary>An operation's outcome before it becomes an HTTP reply.</summary>
internal readonly record struct ApiResult(int Status, object? Data, string? Error)
{
    public static ApiResult Ok(object? data) => new(StatusCodes.Status200OK, data, null);

    public static ApiResult Fail(int status, string error) => new(status, null, error);

    public IResult ToHttp() => Results.Json(new ApiResponse<object>(Error is null, Data, Error), statusCode: Status);
}
