namespace Korvane.Engine.Presentation;

/// <summary>A stretch of plain text drawn in one colour.</summary>
/// <param name="Start">Index of the first character in <see cref="RichText.Plain"/>.</param>
/// <param name="Length">Number of characters.</param>
/// <param name="Color">Colour of the stretch (already multiplied by the text's base colour).</param>
public readonly record struct TextRun(int Start, int Length, Color Color);
