using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>The start of an improvisation section on the accompanist: the boss's lines, the tempo and the background tracks.</summary>
public partial class AccompanistControl
{
    /// <summary>
    /// Event 22. The tempo and the tracks come from the intensity current now (the melody was drawn at scheduling);
    /// a progression the intensity does not have sets the tempo and starts no track.
    /// </summary>
    public void ExecuteSectionAur(int sectionCode, int cpCode)
    {
        var kb = KeyboardControl.kbControl;
        var fc = StoryManager.sManager?.bossIgdFc;
        if (sectionCode == KeyboardControl.EndingSection)
        {
            NoteChecker.RunBossBlock(fc, "Outro");
        }
        else if (sectionCode == KeyboardControl.IntroSection)
        {
            fc?.SetIntegerVariable("phaseNumber", (kb?.endIntensity ?? 0) - (kb?.startIntensity ?? 0) + 1);
            NoteChecker.RunBossBlock(fc, "Intro");
        }
        var sections = DataManager.dManager?.bossInfImpData?.infImpSectionList;
        int i = kb?.currIntensity ?? 0;
        var section = sections is not null && sectionCode >= 0 && sectionCode < sections.Length ? sections[sectionCode] : null;
        var level = section is not null && i >= 0 && i < section.infImpIntensityList.Length ? section.infImpIntensityList[i] : null;
        if (level is null)
        {
            Log.Warning($"No improvisation section {sectionCode} at intensity {i}");
            return;
        }
        bpm = level.bpm;
        var progs = level.infImpChordProgList;
        if (cpCode < 0 || cpCode >= progs.Length || progs[cpCode] is not { } prog || !acpmClipPlayer.Exists())
        {
            return;
        }
        foreach (var track in prog.BgTracks)
        {
            if (track.Length == 0)
            {
                continue;
            }
            if (track[Rng.Range(0, track.Length)]?.Asset is { } clip)
            {
                acpmClipPlayer!.PlayOneShot(clip, 1f);
            }
        }
    }
}
