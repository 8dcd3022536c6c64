/*
 * Runs the same work under several cultures and compares the outcome with a reference built
 * outside them. `In` does the switching: it sets the thread's cultures, runs the action and puts
 * the old ones back. Only the coin balance is expected to vary; the other test takes the save
 * file, proof, settings and input script through one culture at a time.
 */
using System.Globalization;
using Tangloop.Engine.Hosting;
using Tangloop.Engine.Input;
using Tangloop.Game.Scripts.Api;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Properties;
using Tangloop.Game.Tests.Save;

namespace Tangloop.Game.Tests.Core;

/// <summary>
/// The player's culture shapes the numbers the player reads, and nothing else: the save file, result
/// proofs, settings and input scripts come out the same in every culture. The cultures chosen differ
/// where it hurts: decimal comma (de), dotless i (tr), a real minus sign U+2212 (sv), Arabic and Persian.
/// </summary>
public sealed class CultureTests
{
    public static TheoryData<string> Cultures => new() { "de-DE", "tr-TR", "sv-SE", "ar-EG", "fa-IR" };

    private static T In<T>(string culture, Func<T> action)
    {
        // Both cultures are captured before the switch and restored in the finally block, so a
        // failing action can't leave a foreign culture on the thread for later tests.
        var (before, beforeUi) = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            return action();
        }
        finally
        {
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = (before, beforeUi);
        }
    }

    [Theory]
    [InlineData("de-DE", "1.234.567")]
    [InlineData("en-US", "1,234,567")]
    [InlineData("fr-FR", "1\u202f234\u202f567")]
    public void The_coin_balance_is_grouped_in_the_players_format(string culture, string shown)
    {
        Assert.Equal(shown, In(culture, () => DynamicText.FormatCoins(1_234_567)));
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void Save_file_proofs_settings_and_scripts_do_not_depend_on_the_culture(string culture)
    {
        // Each culture gets its own directory, so no case can read a save.data left by another.
        var dir = Path.Combine(Path.GetTempPath(), "tangloop-culture-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "save.data");
            var log = new TestLog();
            // Comparing only the value read back would miss an error that writing and reading
            // share, so the raw bytes are returned too and held against the fixture.
            var (bytes, coins) = In(culture, () =>
            {
                new SaveManager(path, null, log).WriteSaveData(SaveFixtures.Full());
                return (File.ReadAllBytes(path), new SaveManager(path, null, log).ReadSaveData()!.player!.coins);
            });
            Assert.Equal(SaveFixtures.FullBytes(), bytes);
            Assert.Equal(250, coins);

            var end = new DateTime(1969, 12, 31, 23, 0, 0, DateTimeKind.Utc);
            Assert.Equal(new UpdateHighscoreDTO("id-1", 83, 950, end).proof, In(culture, () => new UpdateHighscoreDTO("id-1", 83, 950, end).proof));

            string[] options = ["--random-seed", "-12", "--match-server-port", "3000", "--leaderboard-url", "http://127.0.0.1:9/Tangloop/api"];
            var settings = In(culture, () => GameSettings.Load(null, options, new Dictionary<string, string?>()));
            Assert.Equal((-12, 3000), (settings.randomSeed, settings.matchServerPort));

            var frame = new InputFrame();
            In(culture, () =>
            {
                // The leading 3 matches the 3 given to Apply. A parse bound to de-DE would take
                // the dot in 100.5 for a group separator and yield 1005. The lambda returns 0 only
                // because `In` needs a result.
                InputScript.Parse("3 down 100.5 480.25\n").Apply(3, frame, 540, 960);
                return 0;
            });
            Assert.Equal(100.5f, frame.pointers[0].position.X);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
