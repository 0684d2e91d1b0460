using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

// The tempo sections of the current piece: the tempo dialog, its chart, the sub-beat choice and the note lookup.
public partial class EditorManager
{
    public const string CannotDeleteSectionWithNotes = "Cannot delete tempo section because this section still contains notes";

    public CustomSectionMasterControl? currSectionMasterControl;

    /// <summary>Plays the imported clip; its sample position is the playback position.</summary>
    public AudioSource? currCustomAccompanistAS;

    public SceneObject? tempoSectionPrefab;
    public SceneObject? addTempoDialog;
    public TextField? tempoField;
    public TextField? firstBeatOffsetField;
    public SceneObject? tempoEntryPrefab;
    public SceneObject? tempoEntryContainer;
    public List<TempoEntryControl> tempoEntryList = new();

    /// <summary>Sub-beats per beat offered by the sub-beat dropdown, by option index.</summary>
    public int[] subBeatOption = { 1, 2, 3, 4, 6, 8 };

    /// <summary>The sub-beat choice on screen; a new master starts it at the master's own count.</summary>
    public Dropdown? subBeatDropdown;

    private CustomSectionMasterControl? Master => currSectionMasterControl.Exists() ? currSectionMasterControl : null;

    private int PlaybackSample => currCustomAccompanistAS.Exists() ? currCustomAccompanistAS!.SamplePosition : 0;

    public void ShowNewTempoSectionDialog()
    {
        addTempoDialog?.SetActive(true);
        DisplayAndUpdateTempoSectionChart();
    }

    public void HideNewTempoSectionDialog() => addTempoDialog?.SetActive(false);

    /// <summary>The dialog's add button: tempo in bpm, first-beat offset in beats.</summary>
    public void GetAndPassInfoFromAddTempoDialog()
    {
        if (!TryReadTempo(tempoField?.Text, out float tempo))
        {
            return;
        }
        if (!NumberText.TryParseFloat(firstBeatOffsetField?.Text, out float beats))
        {
            Log.Warning($"First beat offset must be a number of beats, not \"{firstBeatOffsetField?.Text}\"");
            return;
        }
        if (Master is not { KnowsClip: true } m)
        {
            Log.Warning("Cannot add a tempo section before an audio clip is imported");
            return;
        }
        int offset = Ease.RoundToInt(beats * (m.currClipSampleRate / tempo * 60f));
        int start = m.memberSectionControl.Count == 0 ? 0 : PlaybackSample;
        AddNewTempoSection(start, tempo, offset);
    }

    /// <summary>Creates a section at a start (sample frames) with a tempo and a first-beat offset (sample frames).</summary>
    public CustomTempoSectionControl? AddNewTempoSection(int newTempoChangeSamplePoint, float newTempoValue, int newOffsetInSample)
    {
        if (Master is not { KnowsClip: true } m)
        {
            Log.Warning("Cannot add a tempo section before an audio clip is imported");
            return null;
        }
        if (!IsValidTempo(newTempoValue))
        {
            Log.Warning($"Tempo must be a positive number, not {NumberText.G7(newTempoValue)}");
            return null;
        }
        var s = CreateSection(m, newTempoChangeSamplePoint, newTempoValue, newOffsetInSample);
        if (s is null)
        {
            return null;
        }
        m.memberSectionControl.Add(s);
        m.SortMemberSectionList();
        DisplayAndUpdateTempoSectionChart();
        return s;
    }

    // Shared by the dialog and the file reader: the section object, placed and filled, not yet in the master's list.
    private CustomTempoSectionControl? CreateSection(CustomSectionMasterControl m, int start, float tempo, int offset)
    {
        if (!tempoSectionPrefab.Exists())
        {
            Log.Error("Tempo section template is missing");
            return null;
        }
        var o = SceneObject.Spawn(tempoSectionPrefab!, m.SceneObject);
        var s = o.GetComponent<CustomTempoSectionControl>() ?? o.AddComponent<CustomTempoSectionControl>();
        s.sectionStartSamplePoint = start;
        s.m_sectionMaster = m;
        s.sectionStartLengthPoint = m.LengthOfSamples(start);
        s.SetSectionBpm(tempo);
        s.firstBeatOffsetInSample = offset;
        s.firstBeatOffsetInLength = m.LengthOfSamples(offset);
        o.Transform.LocalPosition = new Vector3(s.sectionStartLengthPoint, 0f, 0f);
        return s;
    }

    public void DisplayAndUpdateTempoSectionChart()
    {
        ClearTempoSectionChart();
        if (Master is not { } m || m.memberSectionControl.Count == 0 || !tempoEntryPrefab.Exists())
        {
            return;
        }
        for (int i = 0; i < m.memberSectionControl.Count; i++)
        {
            var s = m.memberSectionControl[i];
            var row = SceneObject.Spawn(tempoEntryPrefab!, tempoEntryContainer);
            var e = row.GetComponent<TempoEntryControl>() ?? row.AddComponent<TempoEntryControl>();
            if (e.indexText is { } index)
            {
                index.Value = NumberText.Int(i);
            }
            e.startPointField?.SetSilently(NumberText.Int(s.sectionStartSamplePoint));
            e.TempoField?.SetSilently(NumberText.G7(s.sectionBpm));
            e.offsetField?.SetSilently(NumberText.Int(s.firstBeatOffsetInSample));
            tempoEntryList.Add(e);
        }
    }

    /// <summary>
    /// Applies every chart row to the section it was built from. A field that cannot be read stops here: what was
    /// applied before it stays, and the list is neither sorted nor redrawn.
    /// </summary>
    public void EditTempoSectionByChart()
    {
        if (Master is not { } m)
        {
            return;
        }
        int n = Math.Min(m.memberSectionControl.Count, tempoEntryList.Count);
        for (int i = 0; i < n; i++)
        {
            var s = m.memberSectionControl[i];
            var row = tempoEntryList[i];
            string? startText = row.startPointField?.Text;
            if (!NumberText.TryParseInt(startText, out int start) || start < 0 || start >= Math.Max(1, m.currClipTotalSample))
            {
                Log.Warning($"Tempo section {i}: the start must be a sample frame inside the clip, not \"{startText}\"");
                return;
            }
            s.sectionStartSamplePoint = start;
            s.sectionStartLengthPoint = m.LengthOfSamples(start);
            if (!TryReadTempo(row.TempoField?.Text, out float tempo))
            {
                return;
            }
            s.SetSectionBpm(tempo);
            string? offsetText = row.offsetField?.Text;
            if (!NumberText.TryParseInt(offsetText, out int offset))
            {
                Log.Warning($"Tempo section {i}: the first beat offset must be a whole number of sample frames, not \"{offsetText}\"");
                return;
            }
            s.firstBeatOffsetInSample = offset;
            s.firstBeatOffsetInLength = m.LengthOfSamples(offset);
            s.Transform.LocalPosition = new Vector3(s.sectionStartLengthPoint, 0f, 0f);
        }
        m.SortMemberSectionList();
        DisplayAndUpdateTempoSectionChart();
    }

    /// <summary>Removes the section at a list index, unless notes still lie in it.</summary>
    public void DeleteTempoSection(int index)
    {
        if (Master is not { } m || index < 0 || index >= m.memberSectionControl.Count)
        {
            Log.Warning($"There is no tempo section {index} to delete");
            return;
        }
        var s = m.memberSectionControl[index];
        if (s.SceneObject.Children.Any(c => c.IsAlive && c.GetComponent<NoteControl>() is not null))
        {
            AddWarningDialogToQueue(1);
            Log.Warning(CannotDeleteSectionWithNotes);
            return;
        }
        SceneObject.Destroy(s.SceneObject);
        m.memberSectionControl.RemoveAt(index);
        m.SortMemberSectionList();
        DisplayAndUpdateTempoSectionChart();
    }

    public void ClearTempoSectionChart()
    {
        foreach (var row in tempoEntryList)
        {
            if (row.Exists())
            {
                SceneObject.Destroy(row.SceneObject);
            }
        }
        tempoEntryList.Clear();
    }

    /// <summary>The sub-beat dropdown; without a master the choice has no effect.</summary>
    public void SetSubBeatNumber(int subBeatOptionIndex)
    {
        if (Master is not { } m)
        {
            return;
        }
        if (subBeatOptionIndex < 0 || subBeatOptionIndex >= subBeatOption.Length)
        {
            Log.Warning($"There is no sub-beat option {subBeatOptionIndex}");
            return;
        }
        m.SetCurrSubBeatNumber(subBeatOption[subBeatOptionIndex]);
    }

    /// <summary>
    /// Moves a note under the section that holds its x (keeping its world position) and returns that section;
    /// none for a note outside every section, which stays where it is.
    /// </summary>
    public CustomTempoSectionControl? FindAndSetParentSectionForNote(NoteControl note)
    {
        if (Master is not { } m || !note.Exists())
        {
            return null;
        }
        float d = note.Transform.Position.X - m.Transform.Position.X;
        var list = m.memberSectionControl;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            // Against the next section's own start, so a note exactly on a boundary belongs to the later section
            // whatever the rounding of start + length.
            float end = i + 1 < list.Count ? list[i + 1].sectionStartLengthPoint : s.sectionStartLengthPoint + s.sectionTotalLength;
            if (s.sectionStartLengthPoint <= d && d < end)
            {
                note.SceneObject.SetParent(s.SceneObject, keepWorld: true);
                return s;
            }
        }
        return null;
    }

    private static bool IsValidTempo(float bpm) => bpm > 0f && float.IsFinite(bpm);

    private static bool TryReadTempo(string? text, out float tempo)
    {
        if (NumberText.TryParseFloat(text, out tempo) && IsValidTempo(tempo))
        {
            return true;
        }
        Log.Warning($"Tempo must be a positive number of beats per minute, not \"{text}\"");
        return false;
    }
}
