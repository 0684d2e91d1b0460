using Cadenza.Engine;
using Instrument = Cadenza.Game.KeyboardControl.Instrument;

namespace Cadenza.Game.Tests.Performance.Dispatch;

[Collection("Engine")]
public sealed class KeySoundTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly KeyboardControl _kb;

    public KeySoundTests()
    {
        // Registration comes first because the build below fetches the chord particles from
        // Templates.
        PerformanceTemplates.Register();
        _kb = _host.Build(() =>
        {
            var kb = new SceneObject("Keyboard").AddComponent<KeyboardControl>();
            KeySoundScene.MakeKeys(kb);
            kb.pianoWhite = TestClips.Set("W");
            kb.pianoBlack = TestClips.Set("B");
            kb.percReg = TestClips.Set("R");
            kb.percSha = TestClips.Set("S");
            kb.percCho = TestClips.Set("C");
            kb.chordNoteMemberParticles = Templates.Get(KeySoundScene.ChordParticles);
            return kb;
        });
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Sets the state the play methods read for the current note. Lower voices get 0.8 of the
    /// dynamic, so the default 0.6 gives the 0.48 seen in the expectations.
    /// </summary>
    private void Note(int key, int type, int alto = -1, int tenor = -1, int bass = -1, float dynam = 0.6f)
    {
        (_kb.currentPitch, _kb.currentType) = (key, type);
        (_kb.currAltoInterval, _kb.currTenorInterval, _kb.currBassInterval) = (alto, tenor, bass);
        (_kb.noteDM, _kb.chordSopranoDM, _kb.chordLowerDM) = (dynam, dynam, 0.8f * dynam);
    }

    /// <summary>
    /// Gives the voices as "clip@gain" in start order, or an empty text for silence. The host still
    /// lists voices that have finished, so they are cleared here to keep them out of the next
    /// reading.
    /// </summary>
    private string Heard()
    {
        _host.Step();
        var s = string.Join(" ", _host.Voices.Select(v => $"{v.Clip.Name}@{v.VoiceGain:0.##}"));
        Assert.All(_host.Voices, v => Assert.Equal("Melody", v.Group));
        _host.AudioOutput!.ClearVoices();
        return s;
    }

    /// <summary>
    /// Interval codes count keys down from the soprano: 2, 4, 7 under key 20 give 18, 16, 13. Ten
    /// more selects the black bank, so 14 is B16, and 0 leaves the voice out. Types 1 and 12 carry
    /// no intervals and add the key seven lower. Percussion sounds one sample whatever the
    /// intervals, and an unknown instrument or chord type stays silent.
    /// </summary>
    [Theory]
    // No current note: the natural sample at the default volume.
    [InlineData("regular", Instrument.Piano, 10, 1, -1, -1, -1, "W10@0.6")]
    [InlineData("regular", Instrument.Piano, 12, 31, 2, 4, 0, "B12@0.6")]
    [InlineData("sharp", Instrument.Piano, 12, 11, -1, -1, -1, "B12@0.6")]
    [InlineData("sharp", Instrument.Piano, 12, 23, 2, 4, 0, "W12@0.6")]
    [InlineData("sharp", Instrument.Piano, 12, 33, 2, 4, 0, "B12@0.6")]
    [InlineData("regular", Instrument.Percussion, 12, 31, 2, 4, 0, "S12@0.6")]
    [InlineData("regular", (Instrument)3, 12, 1, -1, -1, -1, "")]
    [InlineData("chord", Instrument.Piano, 14, 1, -1, -1, -1, "W14@0.6 W7@0.48")]
    [InlineData("chord", Instrument.Piano, 14, 12, -1, -1, -1, "B14@0.6 B7@0.48")]
    [InlineData("chord", Instrument.Piano, 20, 21, 2, 4, 7, "W20@0.6 W18@0.48 W16@0.48 W13@0.48")]
    [InlineData("chord", Instrument.Piano, 20, 21, 2, 14, 0, "W20@0.6 W18@0.48 B16@0.48")]
    [InlineData("chord", Instrument.Piano, 20, 31, 12, 0, 5, "B20@0.6 B18@0.48 W15@0.48")]
    // A lower voice below key 0 is left out; the others still sound.
    [InlineData("chord", Instrument.Piano, 3, 21, 2, 5, 0, "W3@0.6 W1@0.48")]
    [InlineData("chord", Instrument.Piano, 14, 10, -1, -1, -1, "")]
    [InlineData("chord", Instrument.Piano, 14, 40, 2, 4, 7, "")]
    [InlineData("chord", Instrument.Percussion, 20, 21, 2, 4, 7, "C20@0.6")]
    public void Buttons_sound_the_current_notes_voicing(string button, Instrument inst, int key, int type, int alto, int tenor,
        int bass, string expected)
    {
        _kb.currInst = inst;
        Note(key, type, alto, tenor, bass);
        (button switch { "regular" => (Action)_kb.PlayNoteRegular, "sharp" => _kb.PlayNoteSharp, _ => _kb.PlayNoteChord })();
        Assert.Equal(expected, Heard());
    }

    [Fact]
    public void Written_chords_mark_each_member_with_a_burst_on_the_current_note()
    {
        var note = _host.Build(() => new SceneObject("Note"));
        var nc = _host.Build(() => new SceneObject("NoteChecker").AddComponent<NoteChecker>());
        nc.currentNote = note;
        Note(20, 21, 2, 14, 0);
        _kb.PlayNoteChord();
        var bursts = note.Children.Select(c => c.Transform.Position.Y).ToList();
        // Keys 20, 18 and 16 land at 3, 0.6 and -1.8. The bass code 0 adds no burst, hence three
        // and not four.
        Assert.Equal(new[] { 20, 18, 16 }.Select(k => k * 1.2f - 21f), bursts);
        Assert.All(note.Children, c => Assert.Equal(4.8f, c.Transform.Position.X, 4));
        Assert.All(note.Children, c => Assert.Equal(20, c.GetComponent<Particles>()!.ParticleCount));
    }

    /// <summary>
    /// Upward runs start at the lowest voice, downward ones at the soprano. Without intervals the
    /// chord is filled with the keys 3, 5 and 7 below, so key 14 gives 11, 9 and 7.
    /// </summary>
    [Theory]
    [InlineData(true, 14, 1, -1, -1, -1, "W7@0.48 W9@0.48 W11@0.48 W14@0.6")]
    [InlineData(false, 14, 11, -1, -1, -1, "B14@0.6 B11@0.48 B9@0.48 B7@0.48")]
    [InlineData(true, 20, 21, 2, 4, 7, "W13@0.48 W16@0.48 W18@0.48 W20@0.6")]
    [InlineData(false, 20, 33, 12, 0, 5, "B20@0.6 B18@0.48 W15@0.48")]
    public void Arpeggios_space_their_notes_by_the_timing_base(bool up, int key, int type, int alto, int tenor, int bass, string expected)
    {
        // Coefficient 1 and base 2: waits 0.4, 0.2 and 0.1 s, so notes at 0, 0.4, 0.6 and 0.7 s.
        (_kb.arpTimeCoef, _kb.arpTimeBase) = (1f, 2f);
        // The expected samples are still piano ones: arpeggios do not follow the current
        // instrument.
        _kb.currInst = Instrument.Percussion;
        Note(key, type, alto, tenor, bass);
        var up0 = _kb.guiChordUpBtn = _host.Build(() => new SceneObject("Up").AddComponent<ButtonSimulator>());
        var down0 = _kb.guiChordDownBtn = _host.Build(() => new SceneObject("Down").AddComponent<ButtonSimulator>());
        if (up)
        {
            _kb.PlayNoteChordUp();
        }
        else
        {
            _kb.PlayNoteChordDown();
        }
        Assert.True(up ? _kb.arpeggiatingUp && up0.isPressed : _kb.arpeggiatingDown && down0.isPressed);
        _host.StepSeconds(0.75);
        // Copied before Heard clears the list, because the start frames are needed below.
        var voices = _host.Voices.ToList();
        Assert.Equal(expected, Heard());
        long first = voices[0].StartFrame;
        var times = voices.Select(v => (v.StartFrame - first) / 44100.0).ToArray();
        // A zero code keeps its wait, so a missing voice leaves its gap.
        double[] all = { 0, 0.4, 0.6, 0.7 };
        var expectedTimes = type == 33 ? new[] { 0, 0.4, 0.7 } : all;
        Assert.Equal(expectedTimes.Length, times.Length);
        for (int i = 0; i < times.Length; i++)
        {
            // A note can only start on a frame, so it may be up to one frame late but not early.
            Assert.InRange(times[i], expectedTimes[i] - 0.001, expectedTimes[i] + 1 / 60.0 + 0.001);
        }
        Assert.False(_kb.arpeggiatingUp || _kb.arpeggiatingDown || up0.isPressed || down0.isPressed);
    }

    [Fact]
    public void An_arpeggio_keeps_the_voicing_it_started_with_when_judging_moves_to_the_next_note()
    {
        (_kb.arpTimeCoef, _kb.arpTimeBase) = (1f, 2f);
        Note(20, 21, 2, 4, 7, dynam: 1f);
        _kb.PlayNoteChordUp();
        // What the judge does once the chord is judged: the next note's type, codes and volumes become current.
        Note(10, 31, 12, 0, 0, dynam: 0.3f);
        _host.StepSeconds(0.75);
        // The dynamic of 1 gives 0.8 for the lower voices. Reading the new note during the run
        // would bring in its keys around 10 and its volume of 0.3.
        Assert.Equal("W13@0.8 W16@0.8 W18@0.8 W20@1", Heard());
    }

    [Fact]
    public void Striking_a_key_again_fades_the_first_voice_while_the_second_plays()
    {
        var key = _kb.ikControl[5]!;
        key.PlayRegular(_kb.pianoWhite[5], 0.6f);
        var first = key.currAS!;
        _kb.ikControl[6]!.PlayRegular(_kb.pianoWhite[6], 0.6f);
        key.PlayRegular(_kb.pianoWhite[5], 0.6f);
        Assert.NotSame(first, key.currAS);
        Assert.Same(first, key.fadeoutAS.Single());
        Assert.Empty(_kb.ikControl[6]!.fadeoutAS);
        _host.Step(3);
        // The fade takes 10 per second, a sixth each frame: 0.6 is down to 0.1 after three frames,
        // and the fourth stops at 0 rather than going below.
        Assert.Equal(0.6f - 3 * 10f / 60f, first.Volume, 4);
        _host.Step();
        Assert.Equal(0f, first.Volume);
        // Cut only a frame later, once the mixer has ramped it to silence.
        Assert.True(first.IsAlive);
        _host.Step();
        Assert.False(first.IsAlive);
        Assert.Empty(key.fadeoutAS);
        Assert.True(key.currAS!.IsPlaying);
        Assert.Equal(0.6f, key.currAS.Volume);
        Assert.True(_kb.ikControl[6]!.currAS!.IsPlaying);
    }

    [Theory]
    [InlineData(4, "W9@0.6", false)]
    [InlineData(14, "B9@0.6", false)]
    [InlineData(15, "B9@0.6", true)]
    [InlineData(7, "", false)]
    public void Auto_passage_notes_sound_and_the_end_closes_the_passage(int type, string expected, bool ends)
    {
        var apc = _host.Build(() => new SceneObject("AutoPlayZone").AddComponent<AutoPlayChecker>());
        _kb.m_autoPlayChecker = apc;
        apc.autoPlay = true;
        {
            // Raised beforehand so that the closing type 15 can be seen to lower it. Type 7 logs
            // an error and leaves the passage open.
            _kb.isReleaseBuffering = true;
            _kb.PlayNoteAuto(9, type);
            Assert.Equal(expected, Heard());
            Assert.Equal(ends, !apc.autoPlay);
            Assert.Equal(!ends, _kb.isReleaseBuffering);
            Assert.Equal(type == 7, Log.Contains("Invalid type"));
        }
    }

    /// <summary>
    /// The key is the pitch plus 6, so pitch 8 sounds key 14 and an alto of 2 sounds key 12. Unlike
    /// played chords, the lower voice keeps the full dynamic.
    /// </summary>
    [Theory]
    [InlineData(Instrument.Piano, 8, 1, 0, "W14@0.5")]
    [InlineData(Instrument.Piano, 8, 11, 0, "B14@0.5")]
    [InlineData(Instrument.Piano, 8, 31, 2, "B14@0.5 W12@0.5")]
    [InlineData(Instrument.Percussion, 8, 21, 2, "C14@0.5")]
    [InlineData(Instrument.Percussion, 8, 12, 0, "S14@0.5")]
    [InlineData(Instrument.Piano, 8, 41, 2, "")]
    public void Editor_notes_sound_every_voice_at_the_notes_dynamic(Instrument inst, int pitch, int type, int alto, string expected)
    {
        _kb.currInst = inst;
        var note = new NoteControl { pitch = pitch, type = type, dynam = 0.5f, altoInterval = alto };
        _kb.PlayNoteSound(note);
        Assert.Equal(expected, Heard());
    }

    [Fact]
    public void Ten_keys_at_full_dynamic_stay_within_full_scale_after_the_master()
    {
        KeySoundScene.LoadSamples(_kb);
        var peaks = new List<float>();
        foreach (var keys in new[] { Enumerable.Range(0, 10), Enumerable.Range(19, 10), Enumerable.Range(0, 10).Select(i => i * 3 % 29) })
        {
            foreach (int k in keys)
            {
                _kb.ikControl[k]!.PlayRegular(k % 2 == 0 ? _kb.pianoWhite[k] : _kb.pianoBlack[k], 1f);
            }
            peaks.Add(PeakOver(frames: 90));
        }
        // The lower bound makes sure that something was heard at all, as silence would also stay
        // within full scale.
        Assert.All(peaks, p => Assert.InRange(p, 0.05f, 1f));
    }

    /// <summary>
    /// Reads both channels after every ten frames, so the frame count is in effect rounded up to a
    /// multiple of ten. The tap has to hold at least ten frames of sound, 7,350 samples at 60
    /// frames a second, for the reads to join without gaps.
    /// </summary>
    private float PeakOver(int frames)
    {
        var buffer = new float[OutputTap.Capacity];
        float peak = 0f;
        for (int f = 0; f < frames; f += 10)
        {
            _host.Step(10);
            for (int ch = 0; ch < 2; ch++)
            {
                OutputTap.ReadSamples(buffer, ch);
                peak = Math.Max(peak, buffer.Max(MathF.Abs));
            }
        }
        return peak;
    }
}
