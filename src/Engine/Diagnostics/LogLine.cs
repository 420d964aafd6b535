namespace Engine;

/// <summary>One line of the engine's log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, DateTime Time);
