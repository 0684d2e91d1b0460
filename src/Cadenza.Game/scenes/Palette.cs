using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>The game's one palette: night-blue stage, gold accents, ivory keys and text, velvet curtains.</summary>
public static class Palette
{
    public static readonly Color Night = Color.Hex("#141B2D");
    public static readonly Color Panel = Color.Hex("#1F2A44");
    public static readonly Color Gold = Color.Hex("#E8B94A");
    public static readonly Color Ivory = Color.Hex("#F4EFE3");
    public static readonly Color Velvet = Color.Hex("#7A1E2B");
    public static readonly Color Teal = Color.Hex("#3FA7A0");
    public static readonly Color Coral = Color.Hex("#E46A5A");
}
