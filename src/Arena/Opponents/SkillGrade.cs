namespace Arena;

/// <summary>How strong an opponent plays, weakest first.</summary>
public enum SkillGrade
{
    Rookie,
    Casual,
    Regular,
    Skilled,
    Expert,
}

/// <summary>
/// How one opponent plays, as plain data for the bot that plays the round: the delay from a ball's call
/// to its daub is drawn from [<see cref="ReactionMinSeconds"/>, <see cref="ReactionMaxSeconds"/>];
/// <see cref="MissRate"/> is the share of its called numbers it never daubs; it uses an item
/// <see cref="ItemDelaySeconds"/> after the item arrives and claims a completed line
/// <see cref="ClaimDelaySeconds"/> after completing it. <see cref="BotSeed"/> seeds the bot's own choices.
/// </summary>
public sealed record OpponentProfile(string Name, SkillGrade Grade, float ReactionMinSeconds, float ReactionMaxSeconds,
    float MissRate, float ItemDelaySeconds, float ClaimDelaySeconds, ulong BotSeed);
