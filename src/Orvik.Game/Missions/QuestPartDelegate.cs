namespace Orvik.Game.Missions;

/// <summary>Part <paramref name="partId"/> of quest <paramref name="id"/> is done.</summary>
public delegate void QuestPartDelegate(int id, int partId);
