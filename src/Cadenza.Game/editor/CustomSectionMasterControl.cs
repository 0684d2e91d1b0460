using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The roll of a custom piece: one object whose children are the tempo sections, whose children are the notes.
/// Time is the imported clip's sample frames; a time t lies at local x <c>lps × t ÷ rate</c>.
/// </summary>
public sealed class CustomSectionMasterControl : Component
{
    /// <summary>Local x of the master under the keyboard at sample 0: the playback point then sits at world x −4.8.</summary>
    public const float PlaybackOriginX = 4.8f;

    public int currClipSampleRate;
    public int currClipTotalSample;
    public float currClipTotalLength;
    public float lps = 4f;
    public int currSubBeatNum = 4;
    public List<CustomTempoSectionControl> memberSectionControl = new();

    /// <summary>The clip is known once its sample rate is; every conversion divides by it.</summary>
    public bool KnowsClip => currClipSampleRate > 0;

    public void GetClipInfo(AudioClip clip)
    {
        currClipSampleRate = clip.Frequency;
        currClipTotalSample = clip.Samples;
        currClipTotalLength = LengthOfSamples(clip.Samples);
    }

    public void SetLpsAndUpdateTotalLength(float newLps)
    {
        if (!(newLps > 0f) || !float.IsFinite(newLps))
        {
            Log.Warning($"Length per second must be a positive number, not {NumberText.G7(newLps)}");
            return;
        }
        currClipTotalLength = currClipSampleRate > 0 ? currClipTotalSample / (float)currClipSampleRate * newLps : 0f;
        lps = newLps;
    }

    public void SetCurrSubBeatNumber(int newSubBeatNum)
    {
        if (newSubBeatNum <= 0)
        {
            Log.Warning($"Sub-beat count must be positive, not {newSubBeatNum}");
            return;
        }
        currSubBeatNum = newSubBeatNum;
        foreach (var s in memberSectionControl)
        {
            s.UpdateCurrSectionLpsb();
            s.GenerateSubBeatPoint();
        }
    }

    /// <summary>Orders the sections by start and gives each its index, its length up to the next one and its grid.</summary>
    public void SortMemberSectionList()
    {
        memberSectionControl.RemoveAll(s => !s.Exists());
        if (memberSectionControl.Count == 0)
        {
            return;
        }
        // A stable sort keeps sections of equal start in the order they were added.
        var sorted = memberSectionControl.OrderBy(s => s.sectionStartSamplePoint).ToList();
        memberSectionControl.Clear();
        memberSectionControl.AddRange(sorted);
        for (int i = 0; i < sorted.Count; i++)
        {
            var s = sorted[i];
            s.sectionIndex = i;
            float end = i + 1 < sorted.Count ? sorted[i + 1].sectionStartLengthPoint : currClipTotalLength;
            s.sectionTotalLength = end - s.sectionStartLengthPoint;
            s.GenerateMainBeatPoint();
            s.GenerateSubBeatPoint();
        }
    }

    /// <summary>World length of a time in sample frames: <c>lps × (t ÷ rate)</c>.</summary>
    public float LengthOfSamples(int samples) => currClipSampleRate > 0 ? lps * (samples / (float)currClipSampleRate) : 0f;

    /// <summary>Sample frames of a world length from the master's origin, rounded half to even.</summary>
    public int SamplesOfLength(float length) => currClipSampleRate > 0 && lps > 0f ? Ease.RoundToInt(length / lps * currClipSampleRate) : 0;

    /// <summary>The time in sample frames of a world x (a note's timing).</summary>
    public int SampleAtWorldX(float worldX) => SamplesOfLength(worldX - Transform.Position.X);

    /// <summary>Local x of the master that puts the point of a playback position at the fixed playback point.</summary>
    public float LocalXAtSample(int samplePosition) => PlaybackOriginX - LengthOfSamples(samplePosition);

    /// <summary>Moves the roll so that the point of this playback position stays at world x −4.8 (y kept, z 0).</summary>
    public void FollowPlayback(int samplePosition)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(LocalXAtSample(samplePosition), p.Y, 0f);
    }
}
