namespace Hollowmark.PlayThrough;

/// <summary>The driver could not do what a step asked within its frame budget; the message says what it saw.</summary>
public sealed class PlayThroughFailure(string message) : Exception(message);
