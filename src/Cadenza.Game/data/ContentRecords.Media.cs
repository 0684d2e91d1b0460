/*
 * Holds the authored records for improvisation music, archive entries and flowcharts, as plain
 * data without logic of their own. Improvisation material nests from InfImpDataPool through
 * section, intensity and chord progression lists down to asset references, while accompaniment
 * chords hang separately under InfImpAccompRef. An archive category holds its entries in an
 * ArchiveEntryList. Arrays start empty and single references start as instances, so a record with
 * nothing filled in can still be walked without null checks.
 */
using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game;

/// <summary>
/// BgTracks builds a new outer array on each read, but its six inner arrays are the fields' own.
/// Keep the result when looping, and don't replace its slots expecting the record to change.
/// </summary>
public sealed class InfImpChordProgList
{
    public AssetRef<TextAsset> infImpChordProg = new();
    public float beatNumberOverride;
    public AssetRef<AudioClip>[] infImpBgTrack_0 = Array.Empty<AssetRef<AudioClip>>();
    public AssetRef<AudioClip>[] infImpBgTrack_1 = Array.Empty<AssetRef<AudioClip>>();
    public AssetRef<AudioClip>[] infImpBgTrack_2 = Array.Empty<AssetRef<AudioClip>>();
    public AssetRef<AudioClip>[] infImpBgTrack_3 = Array.Empty<AssetRef<AudioClip>>();
    public AssetRef<AudioClip>[] infImpBgTrack_4 = Array.Empty<AssetRef<AudioClip>>();
    public AssetRef<AudioClip>[] infImpBgTrack_5 = Array.Empty<AssetRef<AudioClip>>();
    public AssetRef<TextAsset>[] infImpMelody = Array.Empty<AssetRef<TextAsset>>();

    /// <summary>The six background tracks in order.</summary>
    public AssetRef<AudioClip>[][] BgTracks => new[] { infImpBgTrack_0, infImpBgTrack_1, infImpBgTrack_2, infImpBgTrack_3, infImpBgTrack_4, infImpBgTrack_5 };
}

public sealed class InfImpAccompIntensity
{
    public AssetRef<AudioClip>[] gpChord = Array.Empty<AssetRef<AudioClip>>();
}

public sealed class ArchiveDataEntry
{
    public string entryNameKey = "";
    public int accessLevel;
    public string entryTextKey = "";
    public AssetRef<Sprite>[] entryPicture = Array.Empty<AssetRef<Sprite>>();
    public AssetRef<AudioClip>[] entryAudio = Array.Empty<AssetRef<AudioClip>>();
    public AssetRef<TextAsset> entryTextFile = new();
}

/// <summary>The improvisation material: sections by section code.</summary>
public sealed class InfImpDataPool
{
    public InfImpSectionList[] infImpSectionList = Array.Empty<InfImpSectionList>();
}

public sealed class InfImpSectionList
{
    public float beatNumber;
    public InfImpIntensityList[] infImpIntensityList = Array.Empty<InfImpIntensityList>();
}

public sealed class InfImpIntensityList
{
    /// <summary>
    /// Holds 120 unless a value is assigned, so an omitted tempo does not become 0.
    /// </summary>
    public float bpm = 120;
    public InfImpChordProgList[] infImpChordProgList = Array.Empty<InfImpChordProgList>();
}

public sealed class InfImpAccompRef
{
    public InfImpAccompIntensity[] infImpAccompIntensity = Array.Empty<InfImpAccompIntensity>();
}

public sealed class ArchiveDataCategory
{
    public string categoryNameKey = "";
    public int accessLevel;
    public ArchiveEntryList archiveEntry = new();
}

/// <summary>The archive's ordered entries.</summary>
public sealed class ArchiveEntryList : Qelt.Tools.ReorderableArray<ArchiveDataEntry>
{
}

/// <summary>The flowchart of each movement, indexed by movement number.</summary>
public sealed class FcArray2D
{
    /// <summary>
    /// Slots may be null, so check the one fetched before using it.
    /// </summary>
    public Flowchart?[] fc = Array.Empty<Flowchart?>();
}
