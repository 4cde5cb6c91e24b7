using Crossblast.Game.Bots;

namespace Crossblast.Game.Ui;

/// <summary>What the player picked on the start screen.</summary>
public sealed record MatchChoice(string PlayerName, string Map, string Rule, int Bots, BotSkill Skill = BotSkill.Normal);
