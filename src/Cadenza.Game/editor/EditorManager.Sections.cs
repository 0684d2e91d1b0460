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
        double samples = Math.Round(beats * (m.currClipSampleRate / (double)tempo * 60.0), MidpointRounding.ToEven);
        if (!(Math.Abs(samples) <= int.MaxValue))
        {
            Log.Warning($"A first beat offset of {firstBeatOffsetField?.Text} beats lies beyond any clip; no section was added");
            return;
        }
        int offset = (int)samples;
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
        RederiveSectionsAndPlaceNotes();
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
    /// Applies the chart to the sections it was built from: every row is read first, and one row that cannot be read
    /// (or a chart that no longer matches the sections) changes nothing. Then the sections are sorted and their
    /// grids rebuilt, and every note goes back to the place of its own time.
    /// </summary>
    public void EditTempoSectionByChart()
    {
        if (Master is not { } m)
        {
            return;
        }
        if (tempoEntryList.Count != m.memberSectionControl.Count)
        {
            Log.Warning($"The tempo chart has {tempoEntryList.Count} rows for {m.memberSectionControl.Count} sections; nothing was changed");
            DisplayAndUpdateTempoSectionChart();
            return;
        }
        var rows = new List<(int Start, float Tempo, int Offset)>();
        for (int i = 0; i < tempoEntryList.Count; i++)
        {
            var row = tempoEntryList[i];
            string? startText = row.startPointField?.Text;
            if (!NumberText.TryParseInt(startText, out int start) || start < 0 || start >= Math.Max(1, m.currClipTotalSample))
            {
                Log.Warning($"Tempo section {i}: the start must be a sample frame inside the clip, not \"{startText}\"; nothing was changed");
                return;
            }
            if (!TryReadTempo(row.TempoField?.Text, out float tempo))
            {
                return;
            }
            string? offsetText = row.offsetField?.Text;
            if (!NumberText.TryParseInt(offsetText, out int offset))
            {
                Log.Warning($"Tempo section {i}: the first beat offset must be a whole number of sample frames, not \"{offsetText}\"; nothing was changed");
                return;
            }
            rows.Add((start, tempo, offset));
        }
        for (int i = 0; i < rows.Count; i++)
        {
            var s = m.memberSectionControl[i];
            s.sectionStartSamplePoint = rows[i].Start;
            s.sectionBpm = rows[i].Tempo;
            s.firstBeatOffsetInSample = rows[i].Offset;
        }
        RederiveSectionsAndPlaceNotes();
        DisplayAndUpdateTempoSectionChart();
    }

    /// <summary>
    /// After the lps or a section changed: every section's lengths from its sample values, sorted with new grids, and
    /// every note under the section that holds its time, at the place of that time. The sample times stay as they were.
    /// </summary>
    public void RederiveSectionsAndPlaceNotes()
    {
        if (Master is not { } m)
        {
            return;
        }
        var notes = m.SceneObject.GetComponentsInTree<NoteControl>().Where(n => n.Exists()).ToList();
        foreach (var s in m.memberSectionControl.Where(s => s.Exists()))
        {
            s.sectionStartLengthPoint = m.LengthOfSamples(s.sectionStartSamplePoint);
            s.SetSectionBpm(s.sectionBpm);
            s.firstBeatOffsetInLength = m.LengthOfSamples(s.firstBeatOffsetInSample);
            s.Transform.LocalPosition = new Vector3(s.sectionStartLengthPoint, 0f, 0f);
        }
        m.SortMemberSectionList();
        foreach (var n in notes)
        {
            PlaceNoteAtItsTime(m, n);
        }
    }

    private void PlaceNoteAtItsTime(CustomSectionMasterControl m, NoteControl n)
    {
        float y = n.pitch * PitchRow - 0.6f;
        float x = m.LengthOfSamples(n.timingInSample);
        var list = m.memberSectionControl;
        for (int i = 0; i < list.Count; i++)
        {
            int end = i + 1 < list.Count ? list[i + 1].sectionStartSamplePoint : int.MaxValue;
            if (list[i].sectionStartSamplePoint <= n.timingInSample && n.timingInSample < end)
            {
                n.SceneObject.SetParent(list[i].SceneObject, keepWorld: false);
                n.Transform.LocalPosition = new Vector3(x - list[i].sectionStartLengthPoint, y, 0f);
                return;
            }
        }
        // Before every section now: it keeps its time and its place, and is written again once a section holds it.
        n.SceneObject.SetParent(m.SceneObject, keepWorld: false);
        n.Transform.LocalPosition = new Vector3(x, y, 0f);
        Log.Warning($"The note at sample {n.timingInSample} lies before every tempo section");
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
        RederiveSectionsAndPlaceNotes();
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
        // Against the next section's own start, so a note exactly on a boundary belongs to the later section
        // whatever the rounding of start + length.
        foreach (var s in m.memberSectionControl)
        {
            if (ContainsWorldX(m, s, note.Transform.Position.X))
            {
                note.SceneObject.SetParent(s.SceneObject, keepWorld: true);
                return s;
            }
        }
        return null;
    }

    // The lookup's rule: from the section's start up to the next one's start (the last one up to its own end).
    private static bool ContainsWorldX(CustomSectionMasterControl m, CustomTempoSectionControl s, float worldX)
    {
        float d = worldX - m.Transform.Position.X;
        var list = m.memberSectionControl;
        int i = list.IndexOf(s);
        float end = i + 1 < list.Count ? list[i + 1].sectionStartLengthPoint : s.sectionStartLengthPoint + s.sectionTotalLength;
        return s.sectionStartLengthPoint <= d && d < end;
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
