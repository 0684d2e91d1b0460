using Cadenza.Engine;

namespace Cadenza.Game;

// The piece's meta-data dialog and the tap-tempo counter.
public partial class EditorManager
{
    public const string InvalidMetaDataIndex = "Invalid meta data index";

    /// <summary>Taps needed before a tempo is shown.</summary>
    public const int minBeatsToCalc = 3;

    /// <summary>Taps kept (one fewer intervals); the counter is finished once it holds this many.</summary>
    public const int maxBeatsToCalc = 17;

    public SceneObject? metaDataDialog;
    public TextField? pieceTitleField;
    public Dropdown? difficultyCodeDropdown;
    public Slider? skillLevelRefSlider;
    public TextField? lpsField;
    public TextField? pieceStartPointField;
    public TextField? pieceEndPointField;
    public TextField? scStartPointField;
    public TextField? scEndPointField;

    /// <summary>Game times of the latest taps, oldest first.</summary>
    public List<float> recentBeatTiming = new();

    /// <summary>Intervals between consecutive kept taps, oldest first.</summary>
    public List<float> recentBeatInterval = new();

    public float bpmResult;
    public Text? bpmText;
    public Color bpmCounterInactiveColor = new(0.6f, 0.6f, 0.6f, 1f);
    public Color bpmCounterActiveColor = new(1f, 0.8f, 0.3f, 1f);
    public Color bpmCounterFinishedColor = new(0.3f, 0.85f, 0.75f, 1f);

    // ---- the meta-data dialog ----

    public void ShowCustomPieceMetaDataDialog()
    {
        metaDataDialog?.SetActive(true);
        UpdateCustomPieceMetaDataDialog();
    }

    public void HideCustomPieceMetaDataDialog() => metaDataDialog?.SetActive(false);

    /// <summary>Fills the fields from the stored values.</summary>
    public void UpdateCustomPieceMetaDataDialog()
    {
        if (Master is not { } m)
        {
            Log.Warning("The meta data dialog needs an imported audio clip");
            return;
        }
        pieceTitleField?.SetSilently(currPieceTitle);
        difficultyCodeDropdown?.SetSilently(currDifficultyCode);
        skillLevelRefSlider?.SetSilently(currSkillLevelRef);
        lpsField?.SetSilently(NumberText.G7(m.lps));
        pieceStartPointField?.SetSilently(NumberText.Int(currPieceStartPoint));
        pieceEndPointField?.SetSilently(NumberText.Int(currPieceEndPoint));
        scStartPointField?.SetSilently(NumberText.Int(currScStartPoint));
        scEndPointField?.SetSilently(NumberText.Int(currScEndPoint));
    }

    /// <summary>Puts the playback position into the position field of a meta-data row number (5 to 8).</summary>
    public void GetCurrPlaybackPosForMetaDataDialog(int metaIndex)
    {
        var field = PositionField(metaIndex);
        if (metaIndex is < 5 or > 8)
        {
            Log.Warning(InvalidMetaDataIndex);
            return;
        }
        field?.SetSilently(NumberText.Int(PlaybackSample));
    }

    private TextField? PositionField(int metaIndex) => metaIndex switch
    {
        5 => pieceStartPointField,
        6 => pieceEndPointField,
        7 => scStartPointField,
        8 => scEndPointField,
        _ => null,
    };

    /// <summary>
    /// Takes the dialog's values: every field is read first, and one that cannot be read (logged) changes nothing.
    /// A new lps re-lays the sections and puts every note back at the place of its own time.
    /// </summary>
    public void GetAndPassInfoFromMetaDataDialog()
    {
        if (Master is not { } m)
        {
            Log.Warning("The meta data dialog needs an imported audio clip");
            return;
        }
        string? lpsText = lpsField?.Text;
        if (!NumberText.TryParseFloat(lpsText, out float lps) || !(lps > 0f) || !float.IsFinite(lps))
        {
            Log.Warning($"Length per second must be a positive number, not \"{lpsText}\"");
            return;
        }
        int samples = m.currClipTotalSample;
        if (!ReadRange(pieceStartPointField, pieceEndPointField, samples, out var piece)
            || !ReadRange(scStartPointField, scEndPointField, samples, out var preview))
        {
            return;
        }
        currPieceTitle = pieceTitleField?.Text ?? currPieceTitle;
        if (difficultyCodeDropdown is { } dd)
        {
            currDifficultyCode = dd.Index;
        }
        if (skillLevelRefSlider is { } sl)
        {
            currSkillLevelRef = (int)sl.Value;
        }
        if (lps != m.lps)
        {
            m.SetLpsAndUpdateTotalLength(lps);
            RederiveSectionsAndPlaceNotes();
        }
        (currPieceStartPoint, currPieceEndPoint) = piece;
        UpdatePlaybackSliderAndTotalTimeText();
        UpdateSectionMasterPosition();
        (currScStartPoint, currScEndPoint) = preview;
        UpdateCustomPieceMetaDataDialog();
    }

    private static bool ReadRange(TextField? startField, TextField? endField, int samples, out (int Start, int End) range)
    {
        range = default;
        if (!ReadSampleField(startField, out int start) || !ReadSampleField(endField, out int end))
        {
            return false;
        }
        range = CheckAndOutputStartEndPoint(samples, start, end);
        return true;
    }

    private static bool ReadSampleField(TextField? field, out int value)
    {
        if (NumberText.TryParseInt(field?.Text, out value))
        {
            return true;
        }
        Log.Warning($"A start or end point must be a whole number of sample frames, not \"{field?.Text}\"");
        return false;
    }

    /// <summary>The range clamped to the clip and put in order; an empty range becomes one sample long.</summary>
    public static (int Start, int End) CheckAndOutputStartEndPoint(int sampleLength, int start, int end)
    {
        int hi = Math.Max(0, sampleLength);
        start = Math.Clamp(start, 0, hi);
        end = Math.Clamp(end, 0, hi);
        if (start < end)
        {
            return (start, end);
        }
        return start == end ? (start, start + 1) : (end, start);
    }

    // ---- the tap-tempo counter ----

    /// <summary>One tap at the current game time.</summary>
    public void AddOneBeatWithCurrTime()
    {
        recentBeatTiming.Add(GameClock.Time);
        if (recentBeatTiming.Count > maxBeatsToCalc)
        {
            recentBeatTiming.RemoveAt(0);
        }
        if (recentBeatTiming.Count >= 2)
        {
            recentBeatInterval.Add(recentBeatTiming[^1] - recentBeatTiming[^2]);
            if (recentBeatInterval.Count > maxBeatsToCalc - 1)
            {
                recentBeatInterval.RemoveAt(0);
            }
        }
        CalculateAndUpdateBpm();
    }

    /// <summary>The mean tempo of the kept intervals, shown rounded once three taps are held.</summary>
    public void CalculateAndUpdateBpm()
    {
        if (recentBeatTiming.Count >= minBeatsToCalc)
        {
            int n = recentBeatInterval.Count;
            float sum = recentBeatInterval.Sum();
            // Taps in one frame have no interval to divide by; the tempo shown stays.
            if (sum > 0f)
            {
                bpmResult = n * 60f / sum;
                if (bpmText is { } t)
                {
                    t.Value = NumberText.Int(Ease.RoundToInt(n * 60f / sum));
                }
            }
        }
        if (bpmText is { } text)
        {
            text.Color = recentBeatTiming.Count < maxBeatsToCalc ? bpmCounterActiveColor : bpmCounterFinishedColor;
        }
    }

    public void ClearBpmCounter()
    {
        recentBeatTiming.Clear();
        recentBeatInterval.Clear();
        if (bpmText is { } t)
        {
            t.Color = bpmCounterInactiveColor;
            t.Value = "0";
        }
    }
}
