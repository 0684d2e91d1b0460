using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>Values of the performance scene that are ours to choose: looks, sizes, zones.</summary>
public static class PerformanceSceneValues
{
    public static readonly Color Stage = Palette.Night;
    public static readonly Color Panel = Palette.Panel;
    public static readonly Color Natural = Palette.Ivory;
    public static readonly Color Sharp = Palette.Gold;
    public static readonly Color Chord = Palette.Teal;

    /// <summary>World x past which a note shows no off-screen arrow: left of the score's digits at the resting camera.</summary>
    public const float IndicatorRightBorder = 7f;

    // Notes: a pitch row is 1.2 high, so a note fills most of its row.
    public const float NoteHeight = 1.0f;
    public const float NoteWidth = 0.8f;
    public const float NoteRoundness = 0.35f;
    public const float WideNoteWidth = 0.9f;
    public const float StaccatoSize = 0.7f;
    public const float AutoMemberSize = 0.62f;
    public const float AutoEndWidth = 0.6f;
    public const float AutoHeadDotSize = 0.34f;
    public const float ArpeggioTriangleSize = 0.42f;
    public const float SharpTopBandHeight = 0.26f;
    public const float LowerVoiceSize = 0.4f;
    public const float LowerVoiceAlpha = 0.55f;
    public const bool ShowLowerVoices = false;

    // Beat-lane markers stay small; the body of an auto passage is 16 units long at scale 1.
    public const float MarkerSize = 0.3f;
    public const float MarkerDotSize = 0.18f;
    public const float MarkerBodyLength = 16f;
    public const float MarkerBodyHeight = 0.1f;
    public const float MarkerBodyAlpha = 0.6f;
    public const float IndicatorSize = 0.3f;
    public const float IndicatorY = 4.5f;

    // Trigger boxes: events are points, the accompanist's zone is a thin line through the roll.
    public static readonly Vector2 EventMarkerBox = new(0.1f, 0.1f);
    public static readonly Vector2 AccompanistZone = new(0.1f, 2f);
}
