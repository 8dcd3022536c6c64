using System.Text;
using System.Text.Json;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>
/// One player of a match as the others see it. Its JSON form is the player-data text the client sends and the
/// server forwards byte for byte; the seed is written in the shortest form that reads back to the same float, so
/// every client builds a bit-identical strand from it.
/// </summary>
public sealed class BrPlayer
{
    public string name = "";
    public float seed;
    public int skin;

    /// <summary>
    /// Set for a practice player the server seats to fill a quiet queue. Optional on the wire ("practice": true,
    /// written only when set): a client that does not know the member ignores it and draws the player as any other.
    /// </summary>
    public bool practice;

    /// <summary>Profile picture id, or −1 when not given (people's texts carry none; practice players name one).</summary>
    public int picture = -1;

    public BrPlayer()
    {
    }

    public BrPlayer(string name, float seed, int skin)
    {
        this.name = name;
        this.seed = seed;
        this.skin = skin;
    }

    /// <summary>The player-data text: {"name":…,"seed":…,"skin":…}.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream(64);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            // float's own formatting is the shortest text that round-trips to the same 32-bit value.
            w.WriteNumber("seed", seed);
            w.WriteNumber("skin", skin);
            if (picture >= 0)
            {
                w.WriteNumber("picture", picture);
            }
            if (practice)
            {
                w.WriteBoolean("practice", true);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Reads a player-data text; members that are missing keep their zero values. False when it is no such record.</summary>
    public static bool TryParse(string? json, out BrPlayer player)
    {
        player = new BrPlayer();
        if (string.IsNullOrEmpty(json))
        {
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name" when p.Value.ValueKind == JsonValueKind.String:
                        player.name = p.Value.GetString() ?? "";
                        break;
                    case "seed" when p.Value.ValueKind == JsonValueKind.Number:
                        if (!p.Value.TryGetSingle(out player.seed) || !float.IsFinite(player.seed))
                        {
                            return false;
                        }
                        break;
                    case "skin" when p.Value.ValueKind == JsonValueKind.Number:
                        if (!p.Value.TryGetInt32(out player.skin))
                        {
                            return false;
                        }
                        break;
                    case "picture" when p.Value.ValueKind == JsonValueKind.Number:
                        if (!p.Value.TryGetInt32(out player.picture))
                        {
                            player.picture = -1;
                        }
                        break;
                    case "practice":
                        // An extra of newer servers: anything but true reads as a person.
                        player.practice = p.Value.ValueKind == JsonValueKind.True;
                        break;
                    case "name" or "seed" or "skin":
                        return false;
                }
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
