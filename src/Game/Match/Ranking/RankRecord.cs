namespace Cratefall.Game;

/// <summary>One participant's slot index ("i") and survival seconds ("s").</summary>
public readonly record struct RankRecord(int Idx, int Survive);
