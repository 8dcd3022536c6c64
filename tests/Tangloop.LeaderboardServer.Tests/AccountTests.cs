/*
 * Checks account creation and updates over HTTP: which names are accepted, when two names count as
 * the same, and which error a bad request gets. Each test starts its own Rig with a server and a
 * database, sends requests, and then reads the outcome through the leaderboard or by SQL. The
 * board lists only players with a score, so tests submit one before reading a name back. Tests
 * that rest on how storage compares or keeps names run on both backends; the request checks run on
 * SQLite alone.
 */
using System.Net;

namespace Tangloop.LeaderboardServer.Tests;

public sealed class AccountTests
{
    [Theory]
    [BackendData(Backend.Sqlite)]
    [BackendData(Backend.Postgres)]
    public async Task Names_are_trimmed_unique_regardless_of_case_and_taken_only_by_others(Backend backend)
    {
        await using var rig = await Rig.StartAsync(backend);
        var server = rig.Server;
        // The padding must be gone before the name is stored and compared. The picture number 3
        // reappears on the board below, where it shows that a change of name alone leaves the
        // picture as it was.
        var alice = await server.CreatePlayerAsync("  Alice  ", 3);
        Assert.Matches("^[0-9a-z]{32}$", alice);
        var bob = await server.CreatePlayerAsync("Bob");
        Assert.NotEqual(alice, bob);

        var taken = (await server.CreateUserAsync("ALICE")).Failed("Username already exists");
        Assert.Equal(HttpStatusCode.Conflict, taken.Status);
        (await server.PostAsync("/updateUser.php", ("id", bob), ("name", "alice "))).Failed("Username already exists");

        // A player's own name in another case is no clash.
        (await server.PostAsync("/updateUser.php", ("id", alice), ("name", "ALICE"))).Ok();
        (await server.PostAsync("/updateUser.php", ("id", bob), ("pictureId", "7"))).Ok();
        // The scores put both players on the board and fix their order, 20 before 10.
        await server.SubmitNowAsync(alice, 20);
        await server.SubmitNowAsync(bob, 10);
        Assert.Equal([new Entry(20, "ALICE", 3), new Entry(10, "Bob", 7)], await server.BoardAsync(false, alice, 0));

        // After a rename the old name is free again.
        (await server.PostAsync("/updateUser.php", ("id", alice), ("name", "Carol"), ("pictureId", "1"))).Ok();
        await server.CreatePlayerAsync("alice");
        Assert.Equal(new Entry(20, "Carol", 1), (await server.BoardAsync(false, bob, 0))[0]);
    }

    /// <summary>
    /// Text that would break a query pasted together from strings, and letters beyond ASCII, must
    /// be stored as plain data. The later names would fail too if the first one had dropped or
    /// damaged a table.
    /// </summary>
    [Theory]
    [BackendData(Backend.Sqlite)]
    [BackendData(Backend.Postgres)]
    public async Task SQL_looking_and_non_ASCII_names_come_back_intact(Backend backend)
    {
        await using var rig = await Rig.StartAsync(backend);
        var server = rig.Server;
        string[] names = ["x'); DROP TABLE u;--", "Zoë 東京 🎮", "%27 OR 1=1 --", "Ünïcødé-name"];
        var id = "";
        for (var i = 0; i < names.Length; i++)
        {
            // Scores fall as the index rises (100, 99, 98, 97), so the board returns the names in
            // array order and both lists can be compared directly.
            id = await server.CreatePlayerAsync(names[i], i);
            await server.SubmitNowAsync(id, 100 - i);
        }
        var board = await server.BoardAsync(false, id, 0);
        Assert.Equal(names, board.Select(e => e.Name));
        // Asks the table itself, so a name stored in an escaped form and decoded again on reading
        // would be noticed.
        Assert.Equal(1, await rig.Database.CountAsync("SELECT COUNT(*) FROM users WHERE name = 'Zoë 東京 🎮'"));
    }

    /// <summary>
    /// Pairs of a name and the error it must cause. Trimming comes before the other checks: four
    /// spaces count as empty, and 21 letters stay too long with spaces around them. The leading
    /// U+FEFF is refused and not trimmed away.
    /// </summary>
    public static TheoryData<string, string> BadNames => new()
    {
        { "", "Name can not be empty" },
        { "    ", "Name can not be empty" },
        { new string('n', 21), "Name is longer than 20 characters" },
        { "  " + new string('n', 21) + "  ", "Name is longer than 20 characters" },
        { "Tab\there", "Name must not contain control characters" },
        { "two\nlines", "Name must not contain control characters" },
        // Invisible or text-turning characters make look-alikes of other names.
        { "Alice\u200B", "Name must not contain invisible formatting characters" },
        { "\uFEFFAlice", "Name must not contain invisible formatting characters" },
        { "Al\u00ADice", "Name must not contain invisible formatting characters" },
        { "\u202EecilA", "Name must not contain invisible formatting characters" },
        { "Ali\u200Dce", "Name must not contain invisible formatting characters" },
        { "Alice\u0378", "Name must not contain unassigned characters" },
    };

    /// <summary>
    /// Tries each name on both paths, creating and renaming. The two counts then show that Keeper
    /// kept its name and that no second row was added.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadNames))]
    public async Task Bad_names_are_refused_and_change_nothing(string name, string error)
    {
        await using var rig = await Rig.StartAsync(Backend.Sqlite);
        var id = await rig.Server.CreatePlayerAsync("Keeper");
        (await rig.Server.CreateUserAsync(name)).Failed(error);
        (await rig.Server.PostAsync("/updateUser.php", ("id", id), ("name", name))).Failed(error);
        Assert.Equal(1, await rig.Database.CountAsync("SELECT COUNT(*) FROM users WHERE name = 'Keeper'"));
        Assert.Equal(1, await rig.Database.CountAsync("SELECT COUNT(*) FROM users"));
    }

    [Theory]
    [BackendData(Backend.Sqlite)]
    [BackendData(Backend.Postgres)]
    public async Task Names_that_only_look_alike_belong_to_one_player_and_are_stored_composed(Backend backend)
    {
        await using var rig = await Rig.StartAsync(backend);
        var server = rig.Server;
        var first = await server.CreatePlayerAsync("\u00C1lice");
        var kate = await server.CreatePlayerAsync("Kate");
        var zoe = await server.CreatePlayerAsync("Zoe\u0308");
        // Decomposed, decomposed in another case, the Kelvin sign for K, the composed form of a decomposed name.
        foreach (var lookAlike in new[] { "A\u0301lice", "a\u0301LICE", "\u212Aate", "Zo\u00EB", "ZO\u00CB" })
        {
            (await server.CreateUserAsync(lookAlike)).Failed("Username already exists");
            (await server.PostAsync("/updateUser.php", ("id", kate), ("name", lookAlike == "\u212Aate" ? "Zo\u00EB" : lookAlike))).Failed("Username already exists");
        }
        // Its own name in another form is no clash for the player who holds it.
        (await server.PostAsync("/updateUser.php", ("id", first), ("name", "A\u0301LICE"))).Ok();
        await server.SubmitNowAsync(first, 30);
        await server.SubmitNowAsync(zoe, 20);
        // Both names were sent with a separate accent and come back as single composed letters.
        // Kate has no score and so is not on the board.
        Assert.Equal(["\u00C1LICE", "Zo\u00EB"], (await server.BoardAsync(false, first, 0)).Select(e => e.Name));
        // Still the three players created at the start: none of the refused attempts left a row
        // behind.
        Assert.Equal(3, await rig.Database.CountAsync("SELECT COUNT(*) FROM users"));
    }

    [Theory]
    [BackendData(Backend.Sqlite)]
    [BackendData(Backend.Postgres)]
    public async Task Names_stored_before_the_rule_keep_working_and_block_their_look_alikes(Backend backend)
    {
        await using var rig = await Rig.StartAsync(backend);
        var server = rig.Server;
        // Bob is the ordinary holder of the name that the second legacy row will resemble. The
        // other three get acceptable names first, because the server would refuse the legacy
        // spellings.
        var plain = await server.CreatePlayerAsync("Bob");
        var decomposed = await server.CreatePlayerAsync("Old one");
        var invisible = await server.CreatePlayerAsync("Old two");
        var kelvin = await server.CreatePlayerAsync("Old three");
        // As an earlier server stored them: any text without control characters, keyed by its upper case.
        var database = rig.Database;
        // Writes the name and its key straight into the table, past the server's checks. The key
        // keeps the decomposed accent, so it differs from the key of the composed spelling until
        // the restart has dealt with it.
        await database.ExecuteAsync("UPDATE users SET name = 'A\u0301lice', name_key = 'A\u0301LICE' WHERE name = 'Old one'");
        await database.ExecuteAsync("UPDATE users SET name = 'Bob\u200B', name_key = 'BOB\u200B' WHERE name = 'Old two'");
        await database.ExecuteAsync("UPDATE users SET name = '\u212Aate', name_key = '\u212AATE' WHERE name = 'Old three'");
        // Lowering the recorded version makes the next start treat the database as an older one
        // and upgrade it, with these rows in place.
        await database.ExecuteAsync($"UPDATE schema_version SET version = version - 2");
        await rig.RestartAsync();
        // The restart puts a new server in the rig, so the variable has to be read again before
        // the next request.
        server = rig.Server;

        (await server.CreateUserAsync("\u00C1lice")).Failed("Username already exists");
        (await server.CreateUserAsync("Kate")).Failed("Username already exists");
        (await server.CreateUserAsync("bob")).Failed("Username already exists");
        // Each legacy player still plays under the name shown, and may keep or change it.
        (await server.PostAsync("/updateUser.php", ("id", invisible), ("pictureId", "4"))).Ok();
        // Falling scores fix the order of the board, and each accepted submission shows that a
        // legacy account still works.
        foreach (var (id, score) in new[] { (plain, 40), (decomposed, 30), (invisible, 20), (kelvin, 10) })
        {
            (await server.SubmitNowAsync(id, score)).Ok();
        }
        // The names are compared in their legacy spelling: the upgrade may change how they are
        // matched, but not what players see.
        Assert.Equal(["Bob", "A\u0301lice", "Bob\u200B", "\u212Aate"], (await server.BoardAsync(false, plain, 0)).Select(e => e.Name));
        (await server.PostAsync("/updateUser.php", ("id", kelvin), ("name", "KATE"))).Ok();
        (await server.PostAsync("/updateUser.php", ("id", invisible), ("name", "Robert"))).Ok();
        // An assigned accented letter makes a different name, so this one does not clash with Bob.
        await server.CreatePlayerAsync("Bob\u00E9");
        Assert.Equal(1, await database.CountAsync("SELECT COUNT(*) FROM users WHERE name_key = 'BOB'"));
    }

    /// <summary>
    /// The emoji takes two UTF-16 units, so 18 letters and the emoji make exactly 20. The limit
    /// counts units and not visible characters, of which there are 19, and the four outer spaces
    /// are left out.
    /// </summary>
    [Fact]
    public async Task Twenty_units_after_trimming_is_the_longest_name()
    {
        await using var rig = await Rig.StartAsync(Backend.Sqlite);
        var twenty = "  " + new string('a', 18) + "🎮  ";
        var id = await rig.Server.CreatePlayerAsync(twenty);
        await rig.Server.SubmitNowAsync(id, 1);
        Assert.Equal(twenty.Trim(), (await rig.Server.BoardAsync(false, id, 0))[0].Name);
    }

    /// <summary>
    /// Each row holds a path, the fields sent and the error expected. The rows also fix the order
    /// of checks: a missing name is reported before a missing picture, an update with nothing to
    /// change before an unknown id, and a negative picture number before the id is looked up. A
    /// repeated field is refused, so neither value wins silently.
    /// </summary>
    public static TheoryData<string, (string, string)[], string> MalformedRequests => new()
    {
        { "/createUser.php", [], "Missing field 'name'" },
        { "/createUser.php", [("name", "A")], "Missing field 'pictureId'" },
        { "/createUser.php", [("name", "A"), ("pictureId", "-1")], "Field 'pictureId' must not be negative" },
        { "/createUser.php", [("name", "A"), ("pictureId", "one")], "Field 'pictureId' must be a whole number" },
        { "/createUser.php", [("name", "A"), ("pictureId", "99999999999")], "Field 'pictureId' must be at most 2147483647" },
        { "/createUser.php", [("name", "A"), ("name", "B"), ("pictureId", "0")], "Field 'name' given more than once" },
        { "/updateUser.php", [("name", "A")], "Missing field 'id'" },
        { "/updateUser.php", [("id", "abc")], "Give 'name' or 'pictureId' to update" },
        { "/updateUser.php", [("id", "ab-c"), ("name", "A")], "Field 'id' must be 1 to 64 letters and digits" },
        { "/updateUser.php", [("id", "ffffffffffffffffffffffffffffffff"), ("name", "A")], "Unknown id" },
        { "/updateUser.php", [("id", "ffffffffffffffffffffffffffffffff"), ("pictureId", "-3")], "Field 'pictureId' must not be negative" },
    };

    /// <summary>
    /// No player is created beforehand, so a count of zero shows that the refused request stored
    /// nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedRequests))]
    public async Task Malformed_account_requests_fail_with_a_clear_error(string operation, (string, string)[] fields, string error)
    {
        await using var rig = await Rig.StartAsync(Backend.Sqlite);
        var reply = (await rig.Server.PostAsync(operation, fields)).Failed(error);
        Assert.True((int)reply.Status >= 400);
        Assert.Equal(0, await rig.Database.CountAsync("SELECT COUNT(*) FROM users"));
    }

    [Fact]
    public async Task An_empty_body_or_a_body_that_is_not_a_form_fails()
    {
        await using var rig = await Rig.StartAsync(Backend.Sqlite);
        // Uses the raw client, since the helper builds a form from fields. An empty body is read
        // as a form without fields, so it fails on the first one required.
        using (var empty = await rig.Server.Client.PostAsync(LeaderboardTestServer.API + "/createUser.php", new ByteArrayContent([])))
        {
            (await Envelope.ReadAsync(empty)).Failed("Missing field 'name'");
        }
        using var json = await rig.Server.Client.PostAsync(LeaderboardTestServer.API + "/createUser.php",
            new StringContent("{\"name\":\"A\",\"pictureId\":0}", System.Text.Encoding.UTF8, "application/json"));
        // A body of another type is refused by its status, before any field is looked for, and the
        // reply still carries the usual error envelope.
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, json.StatusCode);
        (await Envelope.ReadAsync(json)).Failed("Expected a URL-encoded form");
    }
}
