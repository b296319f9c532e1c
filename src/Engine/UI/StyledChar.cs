using Engine.Mathematics;

namespace Engine.UI;

/// <summary>One character of parsed text and the colour mark-up around it, if any.</summary>
internal readonly record struct StyledChar(int Codepoint, Color Color, bool HasColor);
