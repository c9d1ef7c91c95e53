namespace Kesp.Halvo;

/// <summary>A message ended before the field that was being read: the fault of its sender, not of the code reading it.</summary>
public sealed class TruncatedMessageException() : Exception("The message ends before the field being read.");
