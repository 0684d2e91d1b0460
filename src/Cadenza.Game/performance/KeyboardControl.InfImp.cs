using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game;

/// <summary>
/// The improvisation performance against the boss: started by a story flowchart, built at the curtain stay from the
/// boss material, and scheduled section by section ahead of the trigger line while it runs.
/// </summary>
public partial class KeyboardControl
{
    /// <summary>The boss's character code.</summary>
    public const int BossCharCode = 10;

    public string storedPatternCode = "";
    public int[] sectionCodeList = Array.Empty<int>();
    public int nextSectionIndex;
    public int startIntensity;
    public int endIntensity;
    public int currIntensity;
    public bool isInfImpEnding;
    public bool infImpTutOn;

    /// <summary>Sections the content must have: the intro and the ending.</summary>
    public const int IntroSection = 0, EndingSection = 4;

    /// <summary>
    /// Starts the improvisation: the pattern and intensities kept for a restart, the music faded, the keyboard in,
    /// the fixed title shown and the curtains closing. Arguments the boss material cannot play are logged and change nothing.
    /// </summary>
    public void InitializeInfImp(int charCode, string patternCode, int newStartIntensity, int newEndIntensity)
    {
        var nc = Judge;
        if (!TryReadPattern(patternCode, newStartIntensity, newEndIntensity, DataManager.dManager?.bossInfImpData, nc,
                out int[] codes, out string why))
        {
            Log.Warning($"The improvisation cannot start with \"{patternCode}\" {newStartIntensity}-{newEndIntensity}: {why}");
            return;
        }
        if (nc is not null)
        {
            nc.isCustomPiece = false;
            nc.isInfImp = true;
            nc.currCharCode = charCode;
            nc.ClearRehearsal();
        }
        // Judged as normal: no hard reward and the miss hint stays available.
        currDifficulty = 0;
        storedPatternCode = patternCode;
        sectionCodeList = codes;
        nextSectionIndex = 0;
        startIntensity = newStartIntensity;
        endIntensity = newEndIntensity;
        currIntensity = newStartIntensity;

        var gm = GeneralManager.gManager;
        FadeOutStoryMusic();
        if (!kbOnScreen)
        {
            KbStartMovingIn();
        }
        currPieceCode = -charCode;
        gm?.SetGameStatus(GeneralManager.GameStatus.PieceIntro);
        PerfSeams.showPieceTitle?.Invoke(NoteChecker.InfImpTitleKey, true);
        gm?.CurtainStartClosing();
        gm?.CurrentTitleInOut();
        if (gm?.focusGaugeGroup is { } group && group.Exists())
        {
            group.Alpha = 1f;
        }
        nc?.HideHintPanel();
        snapTempDisabled = false;
        isPaused = true;
        dialogPaused = false;
        smoothY = kbDefaultY;
        isInfImpEnding = false;
    }

    /// <summary>
    /// Reads the pattern ("1-2-1-3") and checks it and the intensities against the material: every code a section
    /// with a length, and every intensity from start to end present in the sections used, the effect table and the gauges.
    /// </summary>
    public static bool TryReadPattern(string? pattern, int start, int end, InfImpDataPool? pool, NoteChecker? nc,
        out int[] codes, out string why)
    {
        codes = Array.Empty<int>();
        var sections = pool?.infImpSectionList;
        if (sections is null || sections.Length == 0)
        {
            why = "no improvisation material";
            return false;
        }
        string[] parts = (pattern ?? "").Split('-');
        var list = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!NumberText.TryParseInt(parts[i], out list[i]) || list[i] < 0 || list[i] >= sections.Length)
            {
                why = $"part {i} is no section code";
                return false;
            }
        }
        int limit = nc is null ? 5 : Math.Min(nc.bossVfxArr.Length, nc.bossHpGauge.Length > 0 ? nc.bossHpGauge.Length : int.MaxValue);
        if (start < 0 || end < start || end >= limit)
        {
            why = $"intensities {start} to {end} are outside 0 to {limit - 1}";
            return false;
        }
        foreach (int c in list.Append(IntroSection).Append(EndingSection))
        {
            var s = c < sections.Length ? sections[c] : null;
            if (s is null || !(s.beatNumber > 0f) || s.infImpIntensityList.Length <= end)
            {
                why = $"section {c} has no length or no material for intensity {end}";
                return false;
            }
        }
        codes = list;
        why = "";
        return true;
    }

    /// <summary>Asks for the tutorial event in the next improvisation built.</summary>
    public void TurnOnInfImpTut() => infImpTutOn = true;

    /// <summary>Builds the improvisation's accompanist and tracks at the curtain stay and schedules the intro.</summary>
    public bool GenerateInfImp()
    {
        if (!defaultAccompanist.Exists())
        {
            Log.Error("Building stopped: no accompanist for the improvisation");
            return false;
        }
        var accompanist = SceneObject.Spawn(defaultAccompanist!, accompanistPos);
        if (accompanist.GetComponent<AccompanistControl>() is { } ac)
        {
            ac.isSingleSync = false;
        }
        GenerateBeatMap();
        GenerateAuRoll();
        GeneratePianoRoll();
        LinkTracks(accompanist, defaultLpb);
        Judge?.SetCheckRange(0, defaultLpb);
        if (!currAurControl.Exists())
        {
            return false;
        }
        // The roll places each section's melody on the piano roll.
        currAurControl!.pianoRoll = currPrControl;
        currAurControl.AddInfImpNextSectionAU(IntroSection);
        if (infImpTutOn)
        {
            currAurControl.AddInfImpTutAU();
            infImpTutOn = false;
        }
        return true;
    }

    /// <summary>Event 21: the next section of the pattern, or the ending once the last intensity is defeated.</summary>
    public void GenerateNextSection()
    {
        if (currAC is { } ac && ac.IsAlive)
        {
            ac.lpb = defaultLpb;
        }
        if (!currAurControl.Exists())
        {
            Log.Warning("No accompaniment roll to schedule the next section on");
            return;
        }
        int code = isInfImpEnding || sectionCodeList.Length == 0 ? EndingSection : sectionCodeList[nextSectionIndex];
        currAurControl!.AddInfImpNextSectionAU(code);
    }

    /// <summary>The pattern repeats once its last code is used.</summary>
    public void SectionIndexMoveOn()
    {
        nextSectionIndex++;
        if (nextSectionIndex >= sectionCodeList.Length)
        {
            nextSectionIndex = 0;
        }
    }

    /// <summary>Restarting and quitting end whatever the boss was saying.</summary>
    private static void StopBossDialogue() => StoryManager.sManager?.bossIgdFc?.StopAllBlocks();

    private static void FadeOutStoryMusic()
    {
        var fc = StoryManager.sManager?.bgmFC ?? GeneralManager.gManager?.bgmFC;
        if (fc is null)
        {
            Log.Warning("No story music to fade out");
            return;
        }
        fc.ExecuteBlock("Fade Out");
    }

    /// <summary>What story flowcharts may call by name to start the improvisation.</summary>
    public static void RegisterInfImpOperations(OperationRegistry registry)
    {
        registry.Register("InitializeInfImp", (int charCode, string pattern, int start, int end) =>
            kbControl?.InitializeInfImp(charCode, pattern, start, end));
        registry.Register("TurnOnInfImpTut", () => kbControl?.TurnOnInfImpTut());
        registry.Register("BossSay", (string key, float seconds) =>
        {
            if (NoteChecker.nChecker?.bossSpeech is { } speech && speech.Exists())
            {
                speech.Say(key, seconds);
            }
            else
            {
                Log.Warning($"No boss speech panel for \"{key}\"");
            }
        });
    }
}
