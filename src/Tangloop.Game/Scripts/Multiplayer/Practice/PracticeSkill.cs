namespace Tangloop.Game.Scripts.Multiplayer.Practice;

/// <summary>How well a practice player plays; see <see cref="PracticeSkillProfile"/> for what each level means.</summary>
public enum PracticeSkill : byte
{
    beginner = 0,
    regular = 1,
    strong = 2,
}
