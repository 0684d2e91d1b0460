/*
 * Keeps the note state that the sound methods read at each press; StartArpeggio copies the voicing
 * before judging can rewrite it, and the arpeggio flags stay true until the routine's finally
 * block clears them.
 */
using Cadenza.Engine;

namespace Cadenza.Game;

// stub until the owner's version lands: the keyboard-input members the key sounds read and call.
public partial class KeyboardControl
{
    public int currentPitch;
    public int currentType = 1;
    /// <summary>
    /// LowerVoice returns null for a code below 1, so -1 adds no voice to the chord.
    /// </summary>
    public int currAltoInterval = -1;
    public int currTenorInterval = -1;
    public int currBassInterval = -1;
    public SceneObject? currAutoNoteHead;
    public bool isReleaseBuffering;
    public float btnReleaseTimer;
    public bool arpeggiatingUp;
    public bool arpeggiatingDown;
    public float timeForLegato = 0.07f;
    public SpriteVisual? keyFxSr;
    public Color keyHighlightedColor32 = Color.Rgba32(255, 255, 255, 153);
    public Color keyPressedColor32_Chord = Color.Rgba32(255, 0, 59, 127);
    /// <summary>
    /// While this is empty, PlayKey returns false for every key.
    /// </summary>
    public KeyControl[] ikControl = Array.Empty<KeyControl>();

    public void ChordBtnDown() => PlayNoteChord();
    public void ChordBtnUp() { }
}
