namespace Tangloop.Game.Scripts.Multiplayer.Practice;

/// <summary>
/// Names practice players go by: short first names and handles of the kind people pick, none of them a real
/// person's. At most five letters, because a practice player's scoreboard row gives part of the name's room to its tag.
/// </summary>
public static class PracticeNames
{
    public static readonly string[] All =
    [
        "Mia", "Luca", "Noah", "Emma", "Leo", "Sofia", "Finn", "Lina", "Jonas", "Ava",
        "Milo", "Zoe", "Elias", "Nora", "Theo", "Ida", "Oskar", "Maya", "Felix", "Lea",
        "Kenji", "Aiko", "Mateo", "Lucia", "Omar", "Yara", "Priya", "Arjun", "Nina", "Sam",
        "Hugo", "Alma", "Ruben", "Clara", "ziti", "penne", "orzo", "nood", "basil", "sugo",
        "pesto", "lasa", "gnoc", "pasta",
    ];
}
