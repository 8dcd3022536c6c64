using System.Globalization;

namespace Tangloop.Engine.Hosting;

/// <summary>
/// The automation options every host understands. Anything not listed here is kept in <see cref="extra"/>
/// for the game's own settings (server addresses and the like).
/// </summary>
public sealed class HostOptions
{
    public bool headless;
    public bool fast;

    /// <summary>Every frame advances the clock by exactly one target-rate step, however long it really took (scripted window runs replay exactly).</summary>
    public bool fixedStep;
    public long frames = -1;
    public string? scriptPath;
    public readonly List<(long frame, string path)> screenshots = new();
    public string? dataDir;
    public string? scene;
    public readonly List<string> extra = new();

    /// <summary>Parses the command line; throws <see cref="ArgumentException"/> with a message fit for the user.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count)
                {
                    throw new ArgumentException($"Option {a} needs a value");
                }
                return args[++i];
            }
            switch (a)
            {
                case "--headless":
                    o.headless = true;
                    break;
                case "--fast":
                    o.fast = true;
                    o.headless = true;
                    break;
                case "--fixed-step":
                    o.fixedStep = true;
                    break;
                case "--frames":
                    o.frames = ParseLong(a, Next());
                    break;
                case "--script":
                    o.scriptPath = Next();
                    break;
                case "--screenshot":
                    var v = Next();
                    var colon = v.IndexOf(':', StringComparison.Ordinal);
                    if (colon <= 0 || colon == v.Length - 1)
                    {
                        throw new ArgumentException($"--screenshot wants FRAME:PATH, not '{v}'");
                    }
                    o.screenshots.Add((ParseLong(a, v[..colon]), v[(colon + 1)..]));
                    break;
                case "--data-dir":
                    o.dataDir = Next();
                    break;
                case "--scene":
                    o.scene = Next();
                    break;
                default:
                    o.extra.Add(a);
                    break;
            }
        }
        return o;
    }

    private static long ParseLong(string option, string value) =>
        long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0
            ? n
            : throw new ArgumentException($"Option {option} wants a whole number, not '{value}'");
}
