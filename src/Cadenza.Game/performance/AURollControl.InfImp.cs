using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>The improvisation's sections, laid out on the roll a fixed number of beats ahead of the trigger line.</summary>
public sealed partial class AURollControl
{
    /// <summary>Beats after the roll's start at which the tutorial event sits.</summary>
    public const float TutorialBeat = 2f;

    /// <summary>
    /// Lays out one section: its start, the next section's scheduling (or the end mark of the ending), camera moves,
    /// the metronome chain, a melody of a random chord progression and, by chance, a beat effect over its length.
    /// </summary>
    public void AddInfImpNextSectionAU(int nextSectionCode)
    {
        var kb = KeyboardControl.kbControl;
        var nc = NoteChecker.nChecker;
        var sections = DataManager.dManager?.bossInfImpData?.infImpSectionList;
        if (kb is null || sections is null || nextSectionCode < 0 || nextSectionCode >= sections.Length || sections[nextSectionCode] is not { } section)
        {
            Log.Warning($"No improvisation section {nextSectionCode} to lay out");
            return;
        }
        int c = nextSectionCode;
        int intensity = kb.currIntensity;
        float px = kb.accompanistPos.X + kb.auRollOffset.X;
        float L = Accompanist?.lpb ?? kb.defaultLpb;
        float E = infImpSectionAheadBeats;
        float A = px + E * L;
        float B = section.beatNumber;

        var progs = intensity >= 0 && intensity < section.infImpIntensityList.Length
            ? section.infImpIntensityList[intensity]?.infImpChordProgList ?? Array.Empty<InfImpChordProgList>()
            : Array.Empty<InfImpChordProgList>();
        int d = -1;
        if (progs.Length > 0)
        {
            d = Rng.Range(0, progs.Length);
            if (pianoRoll.Exists() && progs[d] is { } prog)
            {
                pianoRoll!.LoadPrSequenceInfImp(prog);
            }
        }
        else
        {
            Log.Warning($"Section {c} has no chord progression at intensity {intensity}; no melody");
        }

        Event(A, 22, c).storedInt_2 = d;
        if (c == KeyboardControl.EndingSection)
        {
            Event(px + (B + E) * L, 0, 0);
            endPointX = px + (B + E) * L;
        }
        else
        {
            Event(px + B * L, 21, 0);
        }
        Event(A, 4, c == 3 ? 1 : 0);
        if (c is KeyboardControl.IntroSection or KeyboardControl.EndingSection)
        {
            Event(px + (E + 16f) * L, 4, 1);
        }
        Event(A, 6, 44);
        Event(A + (B - 1.1f) * L, 6, 999);

        float r = Rng.Range(0f, 1f);
        float rate = (nc?.sectionTriggerVfxRateBase ?? 0.1f) + (nc?.sectionTriggerVfxRateIncrement ?? 0.05f) * intensity;
        var vfx = nc is not null && intensity >= 0 && intensity < nc.bossVfxArr.Length ? nc.bossVfxArr[intensity]?.vfxCode : null;
        if (r < rate && vfx is { Length: > 0 })
        {
            int v = vfx[Rng.Range(0, vfx.Length)];
            Event(A - 0.1f * L, 31, v);
            Event(A + (B - 4.1f) * L, 31, -v);
        }
    }

    /// <summary>The boss's tutorial, two beats after the roll's start.</summary>
    public void AddInfImpTutAU()
    {
        float lpb = Accompanist?.lpb ?? KeyboardControl.kbControl?.defaultLpb ?? 0f;
        Event(Transform.Position.X + TutorialBeat * lpb, 23, 0);
    }

    private AUInfoContainer Event(float x, int type, int value)
    {
        var e = MakeEvent(x) ?? new AUInfoContainer();
        e.auTypeCode = type;
        e.storedInt = value;
        return e;
    }
}
