using Tangloop.Game.Scene;

namespace Tangloop.Game.Scripts.Multiplayer.Practice;

/// <summary>
/// How the match server seats practice players: the settings and the draw of who sits down (name, picture, skin,
/// seed, skill). The connection job asks it for the players of a match it forms (the match job then steps them).
/// One per server; only the connection job uses it, so its random source needs no lock.
/// </summary>
public sealed class PracticeSeating
{
    private readonly Random random;
    private readonly float[] skillWeights;
    private readonly List<string> namesInUse = new();

    /// <param name="wait">Seconds a queue with a ready person waits before practice players fill it.</param>
    /// <param name="maxPerMatch">Most practice players one match gets.</param>
    /// <param name="skillWeights">Weights of beginner, regular and strong.</param>
    /// <param name="random">The draw (seeded in tests); an unseeded one when null.</param>
    public PracticeSeating(float wait, int maxPerMatch, float[] skillWeights, Random? random = null)
    {
        this.wait = wait;
        this.maxPerMatch = maxPerMatch;
        this.skillWeights = skillWeights;
        this.random = random ?? new Random();
    }

    public float wait { get; }

    public int maxPerMatch { get; }

    /// <summary>Whether a queue with one ready person may be filled at all.</summary>
    public bool canFill => maxPerMatch > 0;

    /// <summary>
    /// Seats up to <paramref name="free"/> practice players after the <paramref name="people"/> people of a new
    /// match, appends their player-data texts to <paramref name="texts"/> and starts their rounds. Returns the
    /// players by slot (null for the people's slots), or null when none sat down.
    /// </summary>
    public PracticePlayer?[]? Seat(int people, int free, int slots, List<PlayerDataSlot> texts)
    {
        var count = Math.Min(free, maxPerMatch);
        if (count <= 0)
        {
            return null;
        }
        var table = new PracticePlayer?[slots];
        var skills = DrawSkills(count);
        namesInUse.Clear();
        for (var i = 0; i < count; i++)
        {
            var identity = new BrPlayer(DrawName(), Seed(), random.Next(Catalogue.SKIN_COUNT))
            {
                practice = true,
                picture = random.Next(Catalogue.PROFILE_PICTURE_COUNT),
            };
            var player = new PracticePlayer(identity, skills[i], random.Next());
            var text = default(PlayerDataSlot);
            text.TrySet(System.Text.Encoding.UTF8.GetBytes(player.playerData));
            texts.Add(text);
            player.Start();
            table[people + i] = player;
        }
        return table;
    }

    /// <summary>Ends the rounds of a closed match.</summary>
    public static void Release(PracticePlayer?[]? table)
    {
        if (table == null)
        {
            return;
        }
        foreach (var p in table)
        {
            p?.Dispose();
        }
    }

    /// <summary>
    /// Skills for the players of one match, so the match has a spread: each level gets its share of the seats by
    /// weight, the seats left over go by weighted draw, and the order is shuffled.
    /// </summary>
    public PracticeSkill[] DrawSkills(int count)
    {
        var skills = new PracticeSkill[count];
        var total = 0f;
        foreach (var w in skillWeights)
        {
            total += w;
        }
        var seated = 0;
        var rest = new float[skillWeights.Length];
        for (var level = 0; level < skillWeights.Length && total > 0f; level++)
        {
            var share = skillWeights[level] / total * count;
            var whole = (int)MathF.Floor(share);
            rest[level] = share - whole;
            for (var k = 0; k < whole && seated < count; k++)
            {
                skills[seated++] = (PracticeSkill)level;
            }
        }
        while (seated < count)
        {
            skills[seated++] = (PracticeSkill)Weighted(total > 0f ? rest : [0f, 1f, 0f]);
        }
        random.Shuffle(skills);
        return skills;
    }

    private int Weighted(float[] weights)
    {
        var sum = 0f;
        foreach (var w in weights)
        {
            sum += w;
        }
        if (sum <= 0f)
        {
            return (int)PracticeSkill.regular;
        }
        var r = random.NextSingle() * sum;
        for (var i = 0; i < weights.Length; i++)
        {
            r -= weights[i];
            if (r < 0f)
            {
                weights[i] = 0f;
                return i;
            }
        }
        return weights.Length - 1;
    }

    private string DrawName()
    {
        var names = PracticeNames.All;
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var name = names[random.Next(names.Length)];
            if (!namesInUse.Contains(name))
            {
                namesInUse.Add(name);
                return name;
            }
        }
        return names[random.Next(names.Length)];
    }

    private float Seed() => -10000f + (random.NextSingle() * 20000f);

    /// <summary>
    /// Reads a skill mix such as "1,2,1" (weights of beginner, regular and strong). Throws
    /// <see cref="ArgumentException"/> when it is not three non-negative numbers with a positive sum.
    /// </summary>
    public static float[] ParseSkillMix(string text)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != 3)
        {
            throw new ArgumentException($"Could not use skill mix '{text}' because it is not three weights (beginner, regular, strong)");
        }
        var weights = new float[3];
        for (var i = 0; i < 3; i++)
        {
            if (!float.TryParse(parts[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out weights[i])
                || !float.IsFinite(weights[i]) || weights[i] < 0f)
            {
                throw new ArgumentException($"Could not use skill mix '{text}' because '{parts[i]}' is not a weight of 0 or more");
            }
        }
        if (weights[0] + weights[1] + weights[2] <= 0f)
        {
            throw new ArgumentException($"Could not use skill mix '{text}' because every weight is 0");
        }
        return weights;
    }
}
