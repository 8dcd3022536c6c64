using System.Globalization;
using Microsoft.Extensions.Primitives;

namespace Tangloop.LeaderboardServer.Api;

/// <summary>
/// Reads the fields of one request (form or query) and keeps the first problem found, so a handler
/// can read every field and then answer with one clear error.
/// </summary>
internal sealed class RequestFields
{
    private readonly Func<string, StringValues> lookup;

    private RequestFields(Func<string, StringValues> lookup)
    {
        this.lookup = lookup;
    }

    public string? Error { get; private set; }

    public static RequestFields Of(IFormCollection form) => new(key => form[key]);

    public static RequestFields Of(IQueryCollection query) => new(key => query[key]);

    /// <summary>The field's text, or null when absent (recorded as an error if required).</summary>
    public string? Text(string key, bool required = true)
    {
        var values = lookup(key);
        if (values.Count == 0)
        {
            if (required)
            {
                Fail(ApiErrors.Missing(key));
            }
            return null;
        }
        if (values.Count > 1)
        {
            Fail(ApiErrors.Repeated(key));
            return null;
        }
        return values[0] ?? string.Empty;
    }

    /// <summary>A well-formed player id.</summary>
    public string? Id()
    {
        var id = Text("id");
        if (id is not null && !PlayerId.IsWellFormed(id))
        {
            Fail(ApiErrors.INVALID_ID);
            return null;
        }
        return id;
    }

    /// <summary>A plain decimal number of 0 or more, at most <paramref name="max"/>.</summary>
    public long? Count(string key, long max, bool required = true)
    {
        var text = Text(key, required);
        if (text is null)
        {
            return null;
        }
        // Digits with an optional leading minus only, as the game writes numbers.
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            Fail(ApiErrors.NotANumber(key));
            return null;
        }
        if (value < 0)
        {
            Fail(ApiErrors.Negative(key));
            return null;
        }
        if (value > max)
        {
            Fail(ApiErrors.OutOfRange(key, max));
            return null;
        }
        return value;
    }

    public int? Int32Count(string key, bool required = true) => (int?)Count(key, int.MaxValue, required);

    private void Fail(string error) => Error ??= error;
}
