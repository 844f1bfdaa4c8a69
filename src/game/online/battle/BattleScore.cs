namespace Tarvo;

/// <summary>One line of the live scoreboard: a room member and the score he last published.</summary>
public readonly record struct BattleScore(int ActorNumber, string Name, int Points, bool IsLocal);
