namespace Dashguard.Core;

/// <summary>The outcome of <see cref="DurableFile.Read"/>.</summary>
/// <param name="Contents">The text of the file that was used, or null when the caller should use its defaults.</param>
/// <param name="Source">Which file the contents came from.</param>
/// <param name="Notice">A message to show the player once, or null when nothing went wrong.</param>
public readonly record struct ReadResult(string? Contents, ReadSource Source, string? Notice);
