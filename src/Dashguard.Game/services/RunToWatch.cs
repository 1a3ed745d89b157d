namespace Dashguard.Game;

/// <summary>A run a board offers to watch: the server's link to its recording, and whose it is.</summary>
/// <param name="Link">The board entry's run link, for <see cref="Online.IWorldServer.FetchRun"/>.</param>
/// <param name="Board">The board it is on (a slot such as "S1", or a day's board).</param>
public sealed record RunToWatch(string Link, string Name, long Score, string Board, long Rank, int? Character);
