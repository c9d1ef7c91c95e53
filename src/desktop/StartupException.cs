namespace Kesp.Desktop;

/// <summary>Something that keeps the application from starting, in one line for the user.</summary>
internal sealed class StartupException(string message) : Exception(message);
