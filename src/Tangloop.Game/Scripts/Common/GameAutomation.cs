using System.Globalization;
using Tangloop.Game.Scripts.Multiplayer.Practice;

namespace Tangloop.Game.Scripts.Common;

/// <summary>
/// The game's own automation options, read from the command line beside the host's (see the README): a game that
/// plays an online match by itself, and what the match client measures meanwhile. None is a setting a player
/// keeps; a normal start has them all off.
/// </summary>
public sealed class GameAutomation
{
    /// <summary>Play one online match without a person (<c>--auto-play online</c>), then quit.</summary>
    public bool autoPlayOnline;

    /// <summary>The name the automatic player registers when the profile has none (<c>--auto-name</c>).</summary>
    public string autoName = "auto";

    /// <summary>How well it plays (<c>--auto-skill beginner|regular|strong</c>).</summary>
    public PracticeSkill autoSkill = PracticeSkill.regular;

    /// <summary>Seed of its decisions (<c>--auto-seed N</c>); 0 draws one.</summary>
    public int autoSeed;

    /// <summary>Count and log how smoothly the others' strands move (<c>--remote-motion-stats</c>).</summary>
    public bool remoteMotionStats;

    /// <summary>Move the others' strand copies at a steady pace behind their newest state (<c>--smooth-remote-strands on|off</c>).</summary>
    public bool smoothRemoteStrands = true;

    /// <summary>Ends the process the normal way once the automatic player is done (the host's quit).</summary>
    public Action? quit;

    public static GameAutomation current { get; set; } = new();

    /// <summary>Reads the options it knows and leaves the rest; throws <see cref="ArgumentException"/> with a message fit for the user.</summary>
    public static GameAutomation Parse(IReadOnlyList<string> args)
    {
        var o = new GameAutomation();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"Option {a} needs a value");
            switch (a)
            {
                case "--auto-play":
                    var mode = Next();
                    o.autoPlayOnline = mode == "online" ? true : throw new ArgumentException($"--auto-play knows only 'online', not '{mode}'");
                    break;
                case "--auto-name":
                    var name = Next();
                    var why = name.Trim().Length == 0 ? "it is empty" : NameRules.Check(name, out name);
                    if (why != null)
                    {
                        throw new ArgumentException($"--auto-name wants a name a player could pick: {why}");
                    }
                    o.autoName = name;
                    break;
                case "--auto-skill":
                    var skill = Next();
                    o.autoSkill = Enum.TryParse<PracticeSkill>(skill, false, out var s) && Enum.IsDefined(s) && !char.IsDigit(skill[0])
                        ? s
                        : throw new ArgumentException($"--auto-skill wants beginner, regular or strong, not '{skill}'");
                    break;
                case "--auto-seed":
                    var seed = Next();
                    o.autoSeed = int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
                        ? n
                        : throw new ArgumentException($"--auto-seed wants a whole number, not '{seed}'");
                    break;
                case "--remote-motion-stats":
                    o.remoteMotionStats = true;
                    break;
                case "--smooth-remote-strands":
                    var v = Next();
                    o.smoothRemoteStrands = v switch
                    {
                        "on" => true,
                        "off" => false,
                        _ => throw new ArgumentException($"--smooth-remote-strands wants on or off, not '{v}'"),
                    };
                    break;
            }
        }
        return o;
    }
}
