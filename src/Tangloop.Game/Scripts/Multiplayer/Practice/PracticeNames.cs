namespace Tangloop.Game.Scripts.Multiplayer.Practice;

/// <summary>Names practice players go by: the kind of account names people pick, none of them a real person's.</summary>
public static class PracticeNames
{
    public static readonly string[] All =
    [
        "Mia", "Luca", "Noah", "Emma", "Leo", "Sofia", "Finn", "Lina", "Jonas", "Ava",
        "Milo", "Zoe", "Elias", "Nora", "Theo", "Ida", "Oskar", "Maya", "Felix", "Lea",
        "pasta_kid", "NoodleNinja", "meatball99", "Spagh3tti", "al_dente", "TomatoTom", "basil.b", "ravioli_rae",
        "Carbonara", "penne4u", "forkfast", "SauceBoss", "linguine", "GnocchiG", "parmesan_p", "ziti",
        "Kenji", "Aiko", "Mateo", "Lucia", "Omar", "Yara", "Priya", "Arjun", "Nina", "Sam",
        "Hugo", "Alma", "Ruben", "Clara",
    ];
}
